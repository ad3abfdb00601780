using System.Runtime.InteropServices;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The demo packaged by the bundle builder, once per target and test run whichever test asks first (publishing is
/// slow), into build/test-packages/&lt;test process&gt; under the repository.
/// </summary>
public static class DemoPackages
{
    public const string Game = "星落传说", Version = "1.0.0";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);
    private static readonly Dictionary<string, Lazy<string>> Packages = new[] { "linux-x64", "win-x64", "osx-arm64" }
        .ToDictionary(t => t, t => new Lazy<string>(() => Package(t, "first"), LazyThreadSafetyMode.ExecutionAndPublication));

    public static string BuilderDll => Path.Combine(RepoPaths.Root, "src", "BundleBuilder", "bin", RepoPaths.Configuration, "net10.0", "GameShell.BundleBuilder.dll");

    /// <summary>The .NET installation the tests run on, which a packaged player must not need.</summary>
    public static string DotnetRoot => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    /// <summary>The --out folder the target's package was written to.</summary>
    public static string Out(string target) => Packages[target].Value;

    public static string Archive(string outDir, string target) =>
        Path.Combine(outDir, $"{Game}-{Version}-{target}" + (target.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    // A few hundred megabytes a run: the next run removes what the last one left.
    private static readonly Lazy<string> RunFolder = new(() =>
    {
        var all = Path.Combine(RepoPaths.Root, "build", "test-packages");
        if (Directory.Exists(all)) Directory.Delete(all, recursive: true);
        return Path.Combine(all, Environment.ProcessId.ToString());
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Packages the built demo for <paramref name="target"/> into a folder of this run named <paramref name="name"/>.</summary>
    public static string Package(string target, string name) => Package(DemoBuild.InstallDir, target, name);

    /// <summary>Packages a built install for <paramref name="target"/> into a folder of this run named <paramref name="name"/>.</summary>
    public static string Package(string install, string target, string name)
    {
        var outDir = Path.Combine(RunFolder.Value, name);
        var run = PlayerRun.Program(BuilderDll, Timeout, "package", "--install", install, "--target", target, "--out", outDir);
        if (run.ExitCode != 0) throw new InvalidOperationException($"package --target {target} failed ({run.ExitCode}):\n{run.Stdout}\n{run.Stderr}");
        Console.WriteLine(run.Stdout);
        return outDir;
    }
}
