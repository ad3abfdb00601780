namespace GameShell.BundleBuilder;

/// <summary>
/// What a build made: counts, the bundle files it wrote anew or removed (names under Bundles/), every output file it
/// wrote anew (relative paths), the digest of every script module by module key, and the time it took.
/// </summary>
public sealed record BuildReport(
    int Bundles, int Assets, int Scripts,
    IReadOnlyList<string> BuiltBundles, IReadOnlyList<string> RemovedBundles, IReadOnlyList<string> WrittenFiles,
    IReadOnlyDictionary<string, string> ScriptDigests, TimeSpan Elapsed);
