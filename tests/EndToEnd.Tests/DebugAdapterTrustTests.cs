using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The debug port as other local programs meet it: a web request, clients without the run's token, connections that
/// end before a message, a client that stops reading, and evaluations that never end.
/// </summary>
public sealed class DebugAdapterTrustTests
{
    private const string Entrance = """
        TimeManager.Instance:AddUpdate("frames", function()
          FRAMES = (FRAMES or 0) + 1
          if LOUD then
            for i = 1, 50 do Log.DebugAlways("loud " .. FRAMES .. " " .. string.rep("x", 2000)) end
          end
        end)
        """;

    private static string Evaluation(string proof) => $"os.execute(\"echo ran > '{proof}'\")";

    private static byte[] Framed(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        return [.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body];
    }

    private static string Request(int seq, string command, JsonObject? arguments = null) =>
        new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? new JsonObject() }.ToJsonString();

    /// <summary>
    /// Wires that must run nothing and be closed by the adapter: each is sent on a connection of its own and the
    /// proof file the evaluation would write must not appear.
    /// </summary>
    private static (string Name, Func<string, string, byte[]> Wire)[] Intruders =>
    [
        ("a browser's plain HTTP POST", (proof, _) => Encoding.ASCII.GetBytes(
            "POST / HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: text/plain\r\nContent-Length: 120\r\n\r\n" +
            Request(1, "evaluate", new() { ["expression"] = Evaluation(proof) }))),
        ("evaluate before attach", (proof, _) => Framed(Request(1, "evaluate", new() { ["expression"] = Evaluation(proof) }))),
        ("attach without a token", (proof, _) => [.. Framed(Request(1, "initialize")), .. Framed(Request(2, "attach")),
            .. Framed(Request(3, "evaluate", new() { ["expression"] = Evaluation(proof) }))]),
        ("attach with a wrong token", (proof, token) => [.. Framed(Request(1, "attach", new() { ["token"] = token[..^1] + (token[^1] == '0' ? "1" : "0") })),
            .. Framed(Request(2, "evaluate", new() { ["expression"] = Evaluation(proof) }))]),
        ("a blank line before the header", (proof, _) => [.. "\r\n"u8, .. Framed(Request(1, "evaluate", new() { ["expression"] = Evaluation(proof) }))]),
    ];

    /// <summary>Connections that end before any whole message; none may keep the next client out.</summary>
    private static (string Name, byte[] Wire)[] EarlyEnds =>
    [
        ("a port probe that sends nothing", []),
        ("garbage", "\x01\x02 garbage\n"u8.ToArray()),
        ("an oversized Content-Length", "Content-Length: 999999999\r\n\r\n{}"u8.ToArray()),
        ("a header cut off", "Content-Length: 40\r\n"u8.ToArray()),
    ];

    [Fact]
    public void OnlyAClientWithTheRunsTokenIsServedAndNoConnectionKeepsTheNextOneOut()
    {
        using var game = new DebuggedGame(("Core/Entrance.lua", Entrance));
        var proofDir = Directory.CreateTempSubdirectory("gameshell-proof-").FullName;
        try
        {
            // The token is the one printed, in a file only the user may read.
            Assert.Equal(game.Token, File.ReadAllText(game.TokenFile).Trim());
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(game.TokenFile));

            foreach (var (name, wire) in Intruders)
            {
                var proof = Path.Combine(proofDir, name.Replace(' ', '-'));
                Assert.True(SendAndSeeClosed(game.Port, wire(proof, game.Token)), $"{name}: the connection stayed open");
                // The one client the test configures runs frames; by then any request of the intruder was served.
                ConfigureAndEvaluate(game, "FRAMES");
                Assert.False(File.Exists(proof), $"{name}: the evaluation ran");
            }
            foreach (var (name, wire) in EarlyEnds)
            {
                using (var tcp = new TcpClient("127.0.0.1", game.Port)) tcp.GetStream().Write(wire);
                var answer = ConfigureAndEvaluate(game, "1 + 1");
                Assert.True(answer == "2", $"after {name}: {answer}");
            }
            Assert.Contains(game.Console.Lines, l => l.Contains("debugger: a client was refused: the debug token is wrong"));
            // Printed once for the user; never logged.
            Assert.Single(game.Console.Lines, l => l.Contains(game.Token));
        }
        finally { Directory.Delete(proofDir, recursive: true); }
    }

    [Fact]
    public void AClientThatStopsReadingIsDroppedWhileTheGameRunsOn()
    {
        using var game = new DebuggedGame(("Core/Entrance.lua", Entrance));
        using (var configured = game.Attach([])) configured.Request("disconnect");
        // A client that attaches, turns the game loud and never reads a byte of what it is sent.
        using var stalled = new TcpClient("127.0.0.1", game.Port) { ReceiveBufferSize = 4096 };
        stalled.GetStream().Write([.. Framed(Request(1, "attach", new() { ["token"] = game.Token })),
            .. Framed(Request(2, "evaluate", new() { ["expression"] = "LOUD = true" }))]);
        game.Console.WaitForLine(l => l.Contains("debugger: the client") && l.Contains("it is disconnected"), TimeSpan.FromSeconds(60));

        using var client = game.Attach([]);
        long before = long.Parse(Evaluate(client, "FRAMES"));
        Evaluate(client, "LOUD = false");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (long.Parse(Evaluate(client, "FRAMES")) < before + 10)
        {
            Assert.True(DateTime.UtcNow < deadline, "the game stopped running frames");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public async Task AnEndlessEvaluationIsStoppedWhetherRunningOrStoppedAndBreakpointsStillWork()
    {
        using var game = new DebuggedGame(("Core/Entrance.lua", Entrance));
        using var client = game.Attach([], ("/src/Lua/Core/Entrance.lua", [2]));
        Assert.Equal("breakpoint", (string?)client.WaitForEvent("stopped")["reason"]);
        var frame = (int)client.Body("stackTrace", new() { ["threadId"] = 1 })["stackFrames"]![0]!["id"]!;
        foreach (int? frameId in new int?[] { frame, null })
        {
            var args = new JsonObject { ["expression"] = "(function() while true do end end)()", ["context"] = "repl" };
            if (frameId != null) args["frameId"] = frameId;
            var answer = client.Request("evaluate", args, mayFail: true);
            Assert.False((bool)answer["success"]!);
            Assert.Contains("still running after 5 s", (string?)answer["message"]);
            // The debugger's own hook is the state's again: the next frame stops at the breakpoint.
            client.Request("continue", new() { ["threadId"] = 1 });
            Assert.Equal("breakpoint", (string?)client.WaitForEvent("stopped")["reason"]);
        }
        DebuggedGame.SetBreakpoints(client, "/src/Lua/Core/Entrance.lua");
        client.Request("continue", new() { ["threadId"] = 1 });
        Assert.Equal("2", Evaluate(client, "1 + 1"));

        // Asked to quit during an endless evaluation, the game ends it and quits.
        var endless = Task.Run(() => client.Request("evaluate", new() { ["expression"] = "(function() while true do end end)()" }, mayFail: true));
        await Task.Delay(300);
        ProcessSignals.Terminate(game.Pid);
        Assert.Contains("the game is quitting", (string?)(await endless)["message"]);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    /// <summary>Sends the bytes and waits for the adapter to close the connection; false when it is still open after 10 s.</summary>
    private static bool SendAndSeeClosed(int port, byte[] wire)
    {
        using var tcp = new TcpClient("127.0.0.1", port);
        var stream = tcp.GetStream();
        stream.Write(wire);
        stream.ReadTimeout = 10_000;
        var buffer = new byte[4096];
        try
        {
            while (stream.Read(buffer) > 0) { }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>Attaches as the game's developer would, evaluates, and leaves.</summary>
    private static string ConfigureAndEvaluate(DebuggedGame game, string expression)
    {
        using var client = game.Attach([]);
        var result = Evaluate(client, expression);
        client.Request("disconnect");
        client.WaitForClose();
        return result;
    }

    private static string Evaluate(DapTestClient client, string expression) =>
        (string)client.Body("evaluate", new() { ["expression"] = expression, ["context"] = "repl" })["result"]!;
}
