namespace GameShell.BundleBuilder;

/// <summary>"1 bundle", "2 bundles": a count with its noun in the right number.</summary>
internal static class Counted
{
    public static string Of(int count, string noun) => count == 1 ? $"1 {noun}" : $"{count} {noun}s";
}
