using System.Diagnostics;
using System.Text.Json.Nodes;
using GameShell.Profiling;
using GameShell.Script;
using GameShell.Shell.Tests.Files;
using GameShell.Shell.Tests.Script;
using KeraLua;

namespace GameShell.Shell.Tests.Profiling;

/// <summary>The sampling profiler on a real Lua state and engine: where the time goes, the zones it records, and nothing left behind when it stops.</summary>
public sealed class ProfilerTests : IDisposable
{
    // hot takes about twenty times the work of cold; the frame's own work is next to nothing.
    private const string Fixture = """
        local M = {}
        local function hot(n)
          local s = 0
          for i = 1, n do s = s + (i % 7) * 0.5 end
          return s
        end
        local function cold(n)
          local s = 0
          for i = 1, n // 20 do s = s + i end
          return s
        end
        function M.Tick()
          Profiler.Begin("fixture work")
          hot(60000)
          cold(60000)
          Profiler.End()
        end
        local big = string.rep("é &", 40000)
        function M.Encode()
          for i = 1, 3 do StringUtil.UrlEncode(big) end
        end
        function M.ProfileHere(file)
          Profiler.Start()
          repeat hot(60000) until Enough()
          return Profiler.Stop(file)
        end
        return M
        """;
    // Work goes on until the profile holds the samples a test reads: a loaded machine takes longer, not fewer.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly ScriptHost _host = new();
    private readonly TempDir _dir = new();
    private readonly ScriptFunction _tick;

    public ProfilerTests()
    {
        _host.Module("Fixture/Hot", Fixture);
        _tick = (ScriptFunction)_host.Eval("return require('Fixture/Hot').Tick")!;
    }

    public void Dispose()
    {
        ProfileControl.Stop(Path.Combine(_dir.Root, "left.json"));
        _host.Dispose();
        _dir.Dispose();
    }

    private static bool Enough(int samples, Stopwatch clock) =>
        ProfileControl.Session!.Tree.Samples.Count >= samples || clock.Elapsed > Timeout;

    private ProfileFiles Profile(int samples, Action work, bool timeScriptCalls = false)
    {
        Assert.True(timeScriptCalls ? ProfileControl.StartTimingScriptCalls() : ProfileControl.Start());
        var clock = Stopwatch.StartNew();
        do work();
        while (!Enough(samples, clock));
        int taken = ProfileControl.Session!.Tree.Samples.Count;
        var files = ProfileControl.Stop(Path.Combine(_dir.Root, "run.json")) ?? throw new InvalidOperationException("no profile written");
        Assert.True(taken >= samples, $"only {taken} samples in {Timeout}");
        return files;
    }

    private void Frame()
    {
        _host.Host.Step();
        _tick.Call();
    }

    // Each sample's stack by frame name, outermost first.
    private static string[][] Stacks(ProfileFiles files)
    {
        var speedscope = JsonNode.Parse(File.ReadAllText(files.Speedscope))!;
        var frames = speedscope["shared"]!["frames"]!.AsArray().Select(f => (string)f!["name"]!).ToArray();
        return speedscope["profiles"]![0]!["samples"]!.AsArray().Select(s => s!.AsArray().Select(i => frames[(int)i!]).ToArray()).ToArray();
    }

    // Either thread may be held up between a sample and its hook on a loaded machine; the samples keep their Lua stack, so most land in hot.
    [Fact]
    public void The_hot_function_has_the_most_samples_with_its_module_line_and_caller_path()
    {
        var stacks = Stacks(Profile(400, Frame));

        var self = stacks.GroupBy(s => s[^1]).OrderByDescending(g => g.Count()).ToArray();
        Assert.Equal("Fixture/Hot:2 hot", self[0].Key);
        Assert.True(self[0].Count() > stacks.Length / 2, $"{self[0].Count()} of {stacks.Length} samples in hot");
        // Its stack: the function native code called (named from its source line), the author's zone it opened, hot.
        Assert.Equal(["Fixture/Hot:12 M.Tick", "fixture work", "Fixture/Hot:2 hot"], self[0].First());
    }

    [Fact]
    public void Time_spent_in_a_binding_member_shows_as_that_member_above_the_script_that_called_it()
    {
        var encode = (ScriptFunction)_host.Eval("return require('Fixture/Hot').Encode")!;
        var stacks = Stacks(Profile(200, () => encode.Call())).Select(s => string.Join(" > ", s)).ToArray();

        var top = stacks.GroupBy(s => s).OrderByDescending(g => g.Count()).First();
        Assert.Equal("Fixture/Hot:19 M.Encode > StringUtil.UrlEncode", top.Key);
        Assert.True(top.Count() > stacks.Length / 2, $"{top.Count()} of {stacks.Length} samples");
    }

    [Fact]
    public void A_profile_a_script_starts_and_stops_within_one_call_samples_the_rest_of_that_call()
    {
        var clock = Stopwatch.StartNew();
        int taken = 0;
        _host.Env.SetGlobal("Enough", new Func<bool>(() =>
        {
            taken = ProfileControl.Session!.Tree.Samples.Count;
            return Enough(200, clock);
        }));
        var file = Path.Combine(_dir.Root, "script.json");
        Assert.True(((ScriptFunction)_host.Eval("return require('Fixture/Hot').ProfileHere")!).Invoke<bool>(file));

        // No zone is open: a sample without its Lua stack is empty and left out of the file.
        Assert.True(taken >= 200, $"only {taken} samples in {Timeout}");
        var self = Stacks(ProfileFiles.For(file)).GroupBy(s => s[^1]).OrderByDescending(g => g.Count()).First();
        Assert.Equal(["Fixture/Hot:22 M.ProfileHere", "Fixture/Hot:2 hot"], self.First());
        Assert.True(self.Count() > taken / 2, $"{self.Count()} of {taken} samples in hot");
    }

    [Fact]
    public void Timed_zones_cover_every_frame_step_and_script_call_in_the_trace_and_the_flame_graph_names_the_functions()
    {
        var files = Profile(100, Frame, timeScriptCalls: true);

        var events = JsonNode.Parse(File.ReadAllText(files.Trace))!["traceEvents"]!.AsArray();
        var zones = events.Where(e => (string?)e!["ph"] == "X" && (int)e!["tid"]! == 1).Select(e => (string)e!["name"]!).ToHashSet();
        Assert.Superset(new HashSet<string> { "Frame", "Input", "PointerEvents", "FixedSteps", "Starts", "Updates", "ScriptUpdates", "Tasks", "Animate", "Layout", "Draw", "EndOfFrame", "Destroys",
            "Fixture/Hot:12 M.Tick", "fixture work" }, zones);
        var samples = events.Where(e => (string?)e!["ph"] == "X" && (int)e!["tid"]! == 2).Select(e => (string)e!["name"]!).ToHashSet();
        Assert.Contains("Fixture/Hot:2 hot", samples);
        // Every complete event lies within the run and has a length.
        Assert.All(events.Where(e => (string?)e!["ph"] == "X"), e => Assert.True((double)e!["dur"]! >= 0 && (double)e!["ts"]! >= 0));
        var svg = File.ReadAllText(files.FlameGraph);
        Assert.StartsWith("<svg", svg);
        Assert.Contains("Fixture/Hot:2 hot: ", svg);
    }

    [Fact]
    public void A_stopped_profile_leaves_no_hook_no_observer_and_a_second_start_is_refused_while_one_runs()
    {
        Assert.True(ProfileControl.Start());
        Assert.False(ProfileControl.Start());
        _tick.Call();
        ProfileControl.Stop(Path.Combine(_dir.Root, "short.json"));

        Assert.Null(ScriptCallProbe.Observer);
        Assert.False(ScriptCallProbe.MembersWatched);
        Assert.Equal(0, ScriptCallProbe.Context);
        Assert.Null(_host.Host.Runtime.Observer);
        Assert.Equal(LuaHookMask.Disabled, _host.Env.State.HookMask);
        Assert.Null(ProfileControl.Stop(Path.Combine(_dir.Root, "again.json")));
        // Script calls outside a profile are no zones and Begin/End do nothing.
        _tick.Call();
    }
}
