using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// bench/distributed.sh in small: a Locust master and two workers with ten bots for 20 s, each in a network namespace,
/// the server's link delayed 40 ms each way. Every bot logs in, every chat line sent has its round trip in the master's
/// figures, the master's merged p99 is the one the workers' raw lines give, and the round trip holds the link's delay.
/// </summary>
public sealed class DistributedRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    [Fact]
    public async Task TenBotsOverTwoWorkersAllLogInAndTheMergedFiguresMatchTheRawLines()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[Path.Combine(RepoPaths.Root, "bench", "distributed.sh"), "10", "2", "20"]) psi.ArgumentList.Add(a);
        psi.Environment["PLAYER"] = RepoPaths.PlayerDll;
        psi.Environment["GAME"] = DemoBuild.InstallDir;
        psi.Environment["SERVER"] = RepoPaths.DemoServerDll;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(Timeout))
        {
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException)
            {
                // SIGTERM first: the script's clean-up removes its namespaces.
                ProcessSignals.Terminate(p.Id);
                await p.WaitForExitAsync(CancellationToken.None);
                throw new TimeoutException($"distributed.sh did not finish within {Timeout}:\n{await stdout}\n{await stderr}");
            }
        }
        var output = await stdout + await stderr;
        // The script checks its own figures and exits 1 when one fails; the lines a reader looks for must be there.
        Assert.True(p.ExitCode == 0, output);
        var lines = (await stdout).Split('\n');
        Assert.Contains("logged in: 10 of 10", lines);
        Assert.Contains("failures: 0", lines);
        Assert.Contains(lines, l => l.StartsWith("chat round trip p50/p95/p99: ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("chat round trip p99 from the master: ", StringComparison.Ordinal) && l.EndsWith(": match", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("chat round trip p50 ", StringComparison.Ordinal) && l.EndsWith(">= 80 ms (the link's added delay): yes", StringComparison.Ordinal));
    }
}
