using System.Text.RegularExpressions;

namespace GameShell.EndToEnd.Tests;

public sealed partial class SharedLogFileTests : IDisposable
{
    private const int Lines = 40000;
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-e2e-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Two players started in the same minute share one log file. Both wait for a go signal, so their lines
    /// are written at the same time; every line of both must be in the log folder, whole.
    /// </summary>
    [Fact]
    public async Task TwoProcessesLoggingIntoOneFileLoseNoLine()
    {
        var data = Path.Combine(_dir, "data");
        var go = Path.Combine(_dir, "go");
        string Install(string who)
        {
            var install = Path.Combine(_dir, "install-" + who);
            ScriptGame.Build(Path.Combine(_dir, "src-" + who), install, ("Core/Entrance.lua", $$"""
                io.open("{{Path.Combine(_dir, "ready-" + who)}}", "w"):close()
                -- A player whose test went away must still end: it waits a minute at most.
                local deadline = os.time() + 60
                while not io.open("{{go}}") do
                  if os.time() > deadline then Application.FailStartup("no go signal") return end
                end
                for i = 1, {{Lines}} do Log.DebugAlways("probe {{who}} " .. i) end
                """));
            return install;
        }
        var runs = new[] { "A", "B" }.Select(Install).ToArray()
            .Select(install => Task.Run(() => PlayerRun.Start(TimeSpan.FromSeconds(120), "--install-dir", install, "--persistent-dir", data, "--headless", "--no-draw", "--frames", "1")))
            .ToArray();
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(_dir, "ready-A")) && File.Exists(Path.Combine(_dir, "ready-B")), TimeSpan.FromSeconds(60)), "the players did not start");
        File.WriteAllText(go, "");
        foreach (var run in await Task.WhenAll(runs)) Assert.True(run.ExitCode == 0, run.Stderr);

        var seen = new Dictionary<string, HashSet<int>> { ["A"] = [], ["B"] = [] };
        var torn = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(data, "logs"), "*.log"))
            foreach (var line in File.ReadLines(file))
            {
                if (!line.Contains("probe")) continue;
                var m = ProbeLine().Match(line);
                if (m.Success) seen[m.Groups[1].Value].Add(int.Parse(m.Groups[2].Value));
                else torn.Add(line);
            }
        Assert.Empty(torn.Take(5));
        Assert.Equal((Lines, Lines), (seen["A"].Count, seen["B"].Count));
    }

    /// <summary>
    /// A player killed with SIGKILL right after it logged (no exit step, no flush) has every line in its file:
    /// each one reached the system before the call that logged it returned.
    /// </summary>
    [Fact]
    public async Task APlayerKilledRightAfterLoggingHasEveryLineInItsFile()
    {
        const int logged = 3000;
        var data = Path.Combine(_dir, "data");
        var install = Path.Combine(_dir, "install");
        var done = Path.Combine(_dir, "done");
        ScriptGame.Build(Path.Combine(_dir, "src"), install, ("Core/Entrance.lua", $$"""
            for i = 1, {{logged}} do Log.DebugAlways("probe A " .. i) end
            io.open("{{done}}", "w"):close()
            local deadline = os.time() + 60
            while os.time() < deadline do end
            """));
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { RepoPaths.PlayerDll, "--install-dir", install, "--persistent-dir", data, "--headless", "--no-draw", "--frames", "1" })
            psi.ArgumentList.Add(a);
        using var player = System.Diagnostics.Process.Start(psi)!;
        _ = player.StandardOutput.ReadToEndAsync();
        var stderr = player.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(done) || player.HasExited, TimeSpan.FromSeconds(60)), "the player did not log");
        }
        finally
        {
            player.Kill(); // SIGKILL
            await player.WaitForExitAsync();
        }
        Assert.True(player.ExitCode != 0, await stderr);

        var seen = Directory.GetFiles(Path.Combine(data, "logs"), "*.log").SelectMany(File.ReadLines)
            .Select(line => ProbeLine().Match(line)).Where(m => m.Success).Select(m => int.Parse(m.Groups[2].Value));
        Assert.Equal(Enumerable.Range(1, logged), seen);
    }

    /// <summary>A run says where it logs; one that finds its file already written by a run of the same minute marks where its own lines begin.</summary>
    [Fact]
    public void ARunSaysWhereItLogsAndSeparatesItsLinesFromAnEarlierRunsInTheSameFile()
    {
        var data = Path.Combine(_dir, "data");
        var install = Path.Combine(_dir, "install");
        ScriptGame.Build(Path.Combine(_dir, "src"), install, ("Core/Entrance.lua", "Log.DebugAlways('this run')"));
        // Whichever minute the run starts in, its file is there already.
        var logs = Directory.CreateDirectory(Path.Combine(data, "logs")).FullName;
        var now = DateTime.Now;
        foreach (var minute in new[] { now, now.AddMinutes(1) })
            File.WriteAllText(Path.Combine(logs, minute.ToString("MMddHHmm", System.Globalization.CultureInfo.InvariantCulture) + ".log"), "[00:00:00] an earlier run\n");

        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), "--install-dir", install, "--persistent-dir", data, "--headless", "--frames", "3");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var told = run.Stdout.Split('\n').Single(l => l.StartsWith("log: ", StringComparison.Ordinal))[5..];
        Assert.Equal(logs, Path.GetDirectoryName(told));
        var lines = File.ReadAllLines(told).Where(l => l.Length > 0).ToArray();
        Assert.Equal("[00:00:00] an earlier run", lines[0]);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\] -+ a new run, process \d+ -+$", lines[1]);
        Assert.Contains(lines.Skip(2), l => l.EndsWith("] this run", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\[\d\d:\d\d:\d\d\] probe ([AB]) (\d+)$")]
    private static partial Regex ProbeLine();
}
