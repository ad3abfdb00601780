using System.Text.Json.Nodes;
using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

/// <summary>The player's debug adapter driven over TCP by a DAP client, against a real booted game.</summary>
public sealed class DebugAdapterTests
{
    // Line numbers matter: the tests set breakpoints and expect stops by them.
    private const string Probe = """
        local Probe = {}
        local calls = 0
        local function double(n)
          local result = n * 2
          return result
        end
        function Probe.Tick()
          calls = calls + 1
          local twice = double(calls)
          local text = "calls " .. twice
          Probe.last = text
        end
        function Probe.Fail(reason)
          local detail = "probe failed: " .. reason
          error(detail)
        end
        return Probe
        """;

    // Tick runs under pcall, so the stack has a native frame between the two Lua ones; Fail runs bare, so its error reaches the game.
    private const string Entrance = """
        local Probe = require "Dev/Probe"
        TimeManager.Instance:AddUpdate("probe", function()
          pcall(Probe.Tick)
          FRAMES = (FRAMES or 0) + 1
          if FAIL then FAIL = nil Probe.Fail("bad input") end
        end)
        """;

    // The client's copy of the game lives somewhere else than the build the player runs.
    private const string ClientProbe = "/home/dev/projects/my-game/Lua/Dev/Probe.lua";
    private const string ClientEntrance = "/home/dev/projects/my-game/Lua/Core/Entrance.lua";

    private static DebuggedGame StartGame() => new(("Core/Entrance.lua", Entrance), ("Dev/Probe.lua", Probe));

    [Fact]
    public void ABreakpointByPathStopsThereWithTheStackAndLocalsAndStepsOverAndInto()
    {
        using var game = StartGame();
        using var client = new DapTestClient(game.Port);
        client.Body("initialize", new() { ["adapterID"] = "gameshell" });
        client.Request("attach", game.AttachArguments());
        var verified = DebuggedGame.SetBreakpoints(client, ClientProbe, 9, 500);
        Assert.Equal([true, false], verified.Select(b => (bool)b!["verified"]!));
        var notAModule = DebuggedGame.SetBreakpoints(client, "/home/dev/notes/todo.lua", 1);
        Assert.False((bool)notAModule[0]!["verified"]!);
        // The entry module's first line runs once, at boot: held until configurationDone, the boot reaches it only now.
        DebuggedGame.SetBreakpoints(client, ClientEntrance, 1);
        client.Request("configurationDone");
        Assert.Equal("breakpoint", (string?)client.WaitForEvent("stopped")["reason"]);
        Assert.Equal((ClientEntrance, 1), Where(StackFrames(client)[0]));
        client.Request("continue", new() { ["threadId"] = 1 });

        var stopped = client.WaitForEvent("stopped");
        Assert.Equal("breakpoint", (string?)stopped["reason"]);
        Assert.Equal("main", (string?)client.Body("threads")["threads"]![0]!["name"]);
        var frames = StackFrames(client);
        Assert.Equal((ClientProbe, 9), Where(frames[0]));
        Assert.Equal("subtle", (string?)frames[1]["presentationHint"]);
        Assert.StartsWith("[native]", (string?)frames[1]["name"]);
        Assert.Equal((ClientEntrance, 3), Where(frames[2]));
        Assert.Equal("1", Variable(client, frames[0], "Upvalues", "calls"));

        client.Request("stepIn", new() { ["threadId"] = 1 });
        Assert.Equal("step", (string?)client.WaitForEvent("stopped")["reason"]);
        frames = StackFrames(client);
        Assert.Equal((ClientProbe, 4), Where(frames[0]));
        Assert.Equal("1", Variable(client, frames[0], "Locals", "n"));

        client.Request("stepOut", new() { ["threadId"] = 1 });
        client.WaitForEvent("stopped");
        frames = StackFrames(client);
        Assert.Equal(ClientProbe, Where(frames[0]).Path);
        Assert.InRange(Where(frames[0]).Line, 9, 10);
        if (Where(frames[0]).Line == 9)
        {
            client.Request("next", new() { ["threadId"] = 1 });
            client.WaitForEvent("stopped");
            frames = StackFrames(client);
        }
        Assert.Equal((ClientProbe, 10), Where(frames[0]));
        Assert.Equal("2", Variable(client, frames[0], "Locals", "twice"));

        // Evaluation sees the frame's locals, and an assignment writes the local back.
        Assert.Equal("3", Evaluate(client, "twice + 1", frames[0]));
        Evaluate(client, "twice = 40", frames[0]);
        client.Request("next", new() { ["threadId"] = 1 });
        Assert.Equal("step", (string?)client.WaitForEvent("stopped")["reason"]);
        frames = StackFrames(client);
        Assert.Equal((ClientProbe, 11), Where(frames[0]));
        Assert.Equal("\"calls 40\"", Evaluate(client, "text", frames[0]));

        // Tables expand into their fields; userdata show their native type and expand into its members.
        var module = Children(client, VariableReference(client, frames[0], "Upvalues", "Probe"));
        Assert.StartsWith("function: Dev/Probe:13", module["Fail"]);
        Assert.StartsWith("function: Dev/Probe:7", module["Tick"]);
        var timers = client.Body("evaluate", new() { ["expression"] = "TimeManager.Instance", ["frameId"] = (int)frames[0]["id"]!, ["context"] = "watch" });
        Assert.Equal("GameShell.Timers.TimeManager", (string?)timers["type"]);
        var members = Children(client, (int)timers["variablesReference"]!);
        Assert.True(long.Parse(members["frameCount"]) > 0);
        Assert.Equal("true", members["Enabled"]);

        // The game goes on to the next frame and stops at the breakpoint again.
        client.Request("continue", new() { ["threadId"] = 1 });
        Assert.Equal("breakpoint", (string?)client.WaitForEvent("stopped")["reason"]);
        Assert.Equal("2", Variable(client, StackFrames(client)[0], "Upvalues", "calls"));
        client.Request("disconnect");
    }

    [Fact]
    public void PauseStopsAtTheNextScriptLineAndErrorsStopWhereRaisedBeforeTheStackUnwinds()
    {
        using var game = StartGame();
        using var client = game.Attach(["luaErrors"]);

        client.Request("pause", new() { ["threadId"] = 1 });
        Assert.Equal("pause", (string?)client.WaitForEvent("stopped")["reason"]);
        var top = StackFrames(client).First(f => f["source"] != null);
        Assert.EndsWith(".lua", (string?)top["source"]!["name"]);
        client.Request("continue", new() { ["threadId"] = 1 });

        // While running, evaluation works in the globals.
        Evaluate(client, "FAIL = true", null);
        var stopped = client.WaitForEvent("stopped");
        Assert.Equal("exception", (string?)stopped["reason"]);
        Assert.Contains("probe failed: bad input", (string?)stopped["text"]);
        var frames = StackFrames(client);
        var raising = frames.First(f => f["source"] != null);
        Assert.Equal(15, (int)raising["line"]!);
        Assert.Equal("Probe.lua", (string?)raising["source"]!["name"]);
        // Nobody told the adapter where the client keeps the scripts: it serves the source itself.
        var content = (string?)client.Body("source", new() { ["sourceReference"] = (int)raising["source"]!["sourceReference"]! })["content"];
        Assert.Equal(Probe.Split('\n')[14], content!.Split('\n')[14]);
        Assert.Equal("\"probe failed: bad input\"", Variable(client, raising, "Locals", "detail"));

        client.Request("continue", new() { ["threadId"] = 1 });
        long before = long.Parse(Evaluate(client, "FRAMES", null));
        // The error is logged as without a debugger, and the log reaches the client's console.
        game.Console.WaitForLine(l => l.Contains("probe failed: bad input"), TimeSpan.FromSeconds(30));
        client.WaitForEvent("output", e => ((string?)e["output"])!.Contains("probe failed: bad input") && (string?)e["category"] == "stderr");
        WaitUntil(() => long.Parse(Evaluate(client, "FRAMES", null)) > before + 5);
    }

    [Fact]
    public void ASignalWhileTheBootIsHeldForADebuggerEndsTheRunWithoutStartingTheGame()
    {
        using var game = new DebuggedGame(("Core/Entrance.lua", "Log.DebugAlways('the entry module ran')"));
        game.Console.WaitForLine("waiting for a debugger to attach", TimeSpan.FromSeconds(30));
        ProcessSignals.Terminate(game.Pid);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(game.Console.Lines, l => l.Contains("the entry module ran", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterDisconnectTheGameRunsOnAndANewClientCanAttach()
    {
        using var game = StartGame();
        var first = game.Attach([], (ClientProbe, [10]));
        Assert.Equal("breakpoint", (string?)first.WaitForEvent("stopped")["reason"]);
        // Leaving while stopped lets the game go on; its breakpoints and hooks leave with the client.
        first.Request("disconnect");
        first.WaitForClose();
        first.Dispose();

        using var second = game.Attach([]);
        long before = long.Parse(Evaluate(second, "FRAMES", null));
        WaitUntil(() => long.Parse(Evaluate(second, "FRAMES", null)) > before + 5);
        Assert.False(game.HasExited);
        Assert.DoesNotContain(game.Console.Lines, l => l.Contains("stderr", StringComparison.Ordinal));
        // A client that asked to leave left cleanly: nothing in the log says the connection broke.
        Assert.DoesNotContain(game.Console.Lines, l => l.Contains("debugger: the client connection ended", StringComparison.Ordinal));
    }

    [Fact]
    public void ConditionsAndHitCountsDecideWhichHitsStop()
    {
        using var game = StartGame();
        using var client = new DapTestClient(game.Port);
        client.Body("initialize", new() { ["adapterID"] = "gameshell" });
        client.Request("attach", game.AttachArguments());
        var answer = client.Body("setBreakpoints", new()
        {
            ["source"] = new JsonObject { ["path"] = ClientProbe },
            ["breakpoints"] = new JsonArray(
                new JsonObject { ["line"] = 9, ["condition"] = "calls % 2 == 0" },
                new JsonObject { ["line"] = 10, ["hitCondition"] = "3" },
                new JsonObject { ["line"] = 11, ["hitCondition"] = "often" }),
        });
        var verified = answer["breakpoints"]!.AsArray().Select(b => (bool)b!["verified"]!).ToArray();
        Assert.Equal([true, true, false], verified);
        client.Request("configurationDone");

        // calls 2: the condition on line 9 first holds; calls 3: line 10 reached the third time.
        var stops = new List<(int Line, string Calls)>();
        for (int i = 0; i < 3; i++)
        {
            client.WaitForEvent("stopped");
            var frames = StackFrames(client);
            // A caller's file without breakpoints is found under the client folder the breakpoints' file is in.
            Assert.Equal((ClientEntrance, 3), Where(frames[2]));
            var frame = frames[0];
            stops.Add(((int)frame["line"]!, Variable(client, frame, "Upvalues", "calls")));
            client.Request("continue", new() { ["threadId"] = 1 });
        }
        Assert.Equal([(9, "2"), (10, "3"), (9, "4")], stops);
    }

    private static List<JsonObject> StackFrames(DapTestClient client) =>
        client.Body("stackTrace", new() { ["threadId"] = 1 })["stackFrames"]!.AsArray().Select(f => (JsonObject)f!).ToList();

    private static (string? Path, int Line) Where(JsonObject frame) => ((string?)frame["source"]?["path"], (int)frame["line"]!);

    private static string Variable(DapTestClient client, JsonObject frame, string scope, string name) =>
        (string)FindVariable(client, frame, scope, name)["value"]!;

    private static int VariableReference(DapTestClient client, JsonObject frame, string scope, string name) =>
        (int)FindVariable(client, frame, scope, name)["variablesReference"]!;

    private static JsonObject FindVariable(DapTestClient client, JsonObject frame, string scope, string name)
    {
        var scopes = client.Body("scopes", new() { ["frameId"] = (int)frame["id"]! })["scopes"]!.AsArray();
        int reference = (int)scopes.First(s => (string?)s!["name"] == scope)!["variablesReference"]!;
        var variables = client.Body("variables", new() { ["variablesReference"] = reference })["variables"]!.AsArray();
        return (JsonObject?)variables.FirstOrDefault(v => (string?)v!["name"] == name)
            ?? throw new InvalidOperationException($"no {name} in {scope}: {variables.ToJsonString()}");
    }

    private static Dictionary<string, string> Children(DapTestClient client, int reference)
    {
        Assert.True(reference > 0, "the value does not expand");
        return client.Body("variables", new() { ["variablesReference"] = reference })["variables"]!.AsArray()
            .ToDictionary(v => (string)v!["name"]!, v => (string)v!["value"]!);
    }

    private static string Evaluate(DapTestClient client, string expression, JsonObject? frame)
    {
        var args = new JsonObject { ["expression"] = expression, ["context"] = "repl" };
        if (frame != null) args["frameId"] = (int)frame["id"]!;
        return (string)client.Body("evaluate", args)["result"]!;
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the game did not go on");
            Thread.Sleep(50);
        }
    }
}
