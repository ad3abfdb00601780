namespace GameShell.BundleBuilder;

/// <summary>What a build made: counts, the bundle files it wrote anew (names under Bundles/) and the time it took.</summary>
public sealed record BuildReport(int Bundles, int Assets, int Scripts, IReadOnlyList<string> BuiltBundles, IReadOnlyList<string> RemovedBundles, TimeSpan Elapsed);
