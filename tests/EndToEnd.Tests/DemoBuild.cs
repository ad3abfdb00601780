using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo game built by scripts/build-demo.sh, once per test run whichever test asks first.</summary>
public static class DemoBuild
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    // A failed build stays failed for the run: every test that needs it reports the same output.
    private static readonly Lazy<string> Install = new(Run, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The install directory of the built demo.</summary>
    public static string InstallDir => Install.Value;

    private static string Run()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(RepoPaths.BuildDemoScript);
        psi.Environment["CONFIGURATION"] = RepoPaths.Configuration;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"build-demo.sh did not finish within {Timeout}:\n{stdout.Result}\n{stderr.Result}");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"build-demo.sh failed with exit code {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return Path.Combine(RepoPaths.Root, "build", "demo", "install");
    }
}
