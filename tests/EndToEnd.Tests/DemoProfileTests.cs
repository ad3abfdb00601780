using System.Text.Json.Nodes;
using GameShell.Profiling;

namespace GameShell.EndToEnd.Tests;

/// <summary>The player's profiling options on the real demo: a whole run profiled with --profile, and two heap snapshots compared with --heap-diff.</summary>
public sealed class DemoProfileTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_profiled_demo_run_writes_its_trace_speedscope_file_and_flame_graph_on_quit()
    {
        var trace = Path.Combine(_dir, "demo.json");
        using var server = DemoServerProcess.Start();
        var overrides = DemoPlayer.OverridesFor(server);
        overrides["auto_login"] = "1";
        overrides["account"] = "profiled";
        using var player = DemoPlayer.Start(overrides, headless: true, "--profile", trace);
        player.WaitForLog("entered game", Wait);

        Assert.Equal(0, player.Stop());
        player.WaitForLog("profile written to " + trace, Wait);
        var events = JsonNode.Parse(File.ReadAllText(trace))!["traceEvents"]!.AsArray();
        var names = events.Where(e => (string?)e!["ph"] == "X").Select(e => (string)e!["name"]!).ToHashSet();
        Assert.Contains("Updates", names);
        // The demo's Lua functions by module and line, as the samples saw them.
        Assert.Contains(names, n => n.StartsWith("Core/", StringComparison.Ordinal) && n.Contains(':'));
        var speedscope = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "demo.speedscope.json")))!;
        Assert.NotEmpty(speedscope["profiles"]![0]!["samples"]!.AsArray());
        Assert.Contains("Core/", File.ReadAllText(Path.Combine(_dir, "demo.svg")));
        Assert.Empty(player.ErrorLines());
    }

    [Fact]
    public void Heap_diff_prints_what_grew_and_writes_its_chart_and_names_a_bad_input()
    {
        string older = Path.Combine(_dir, "old.json"), newer = Path.Combine(_dir, "new.json");
        new HeapSnapshot(DateTime.UtcNow, 1000, 10, 1, [new HeapKind("BagCell object", "UI/BagPanel", 2, 200, "panel BagPanel.cells[1]")], new Dictionary<string, long>()).Write(older);
        new HeapSnapshot(DateTime.UtcNow, 9000, 90, 1, [new HeapKind("BagCell object", "UI/BagPanel", 40, 4000, "_G.Cache[1]")], new Dictionary<string, long>()).Write(newer);

        var run = PlayerRun.Start(Wait, "--heap-diff", $"{older},{newer}");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("1 kinds grew", run.Stdout);
        Assert.Matches(@"BagCell object\s+UI/BagPanel\s+\+38\s+40\s+\+3800\s+4000\s+_G\.Cache\[1\]", run.Stdout);
        Assert.True(File.Exists(Path.Combine(_dir, "new.diff.svg")));

        var oneFile = PlayerRun.Start(Wait, "--heap-diff", older);
        Assert.Equal(2, oneFile.ExitCode);
        Assert.Contains("--heap-diff needs two snapshot files", oneFile.Stderr);
        var missing = PlayerRun.Start(Wait, "--heap-diff", $"{older},{Path.Combine(_dir, "none.json")}");
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("cannot compare the heap snapshots", missing.Stderr);
    }
}
