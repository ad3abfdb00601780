using System.Diagnostics;
using System.Text.Json.Nodes;
using GameShell.Tests.Support;
using System.Text.RegularExpressions;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A game built from the test's scripts, running in the player (headless, or in a 640x360 window) with the
/// debug adapter on a port the OS chose, held before its entry module until a client has configured it.
/// </summary>
public sealed partial class DebuggedGame : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-debug-").FullName;
    private readonly Process _process;

    public DebuggedGame(params (string Path, string Source)[] scripts) : this(true, scripts) { }

    public DebuggedGame(bool headless, params (string Path, string Source)[] scripts)
    {
        var install = Path.Combine(_dir, "install");
        ScriptGame.Build(_dir, install, scripts);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { RepoPaths.PlayerDll, "--install-dir", install, "--persistent-dir", Path.Combine(_dir, "data"),
                     "--fixed-dt", "0.0333", "--log-console", "--debug-port", "0", "--debug-wait" })
            psi.ArgumentList.Add(a);
        foreach (var a in headless ? ["--headless"] : new[] { "--size", "640x360" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        Console.Attach(_process);
        var line = Console.WaitForLine(l => l.StartsWith("debugger listening on 127.0.0.1:", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        var listening = ListeningPattern().Match(line);
        Port = int.Parse(listening.Groups[1].Value);
        Token = listening.Groups[2].Value;
        TokenFile = listening.Groups[3].Value;
    }

    public int Port { get; }

    /// <summary>The run's debug token, as the player printed it, and the file it wrote it to.</summary>
    public string Token { get; }

    public string TokenFile { get; }

    /// <summary>The attach request's arguments that let a client debug this run.</summary>
    public JsonObject AttachArguments() => new() { ["token"] = Token };

    public LineCollector Console { get; } = new();

    public bool HasExited => _process.HasExited;

    public int Pid => _process.Id;

    /// <summary>The exit code once the player has quit, or null when it is still running after the time-out.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout) ? _process.ExitCode : null;

    /// <summary>Connects a client and configures it: breakpoints per client path, then the exception filters, then configurationDone.</summary>
    public DapTestClient Attach(IEnumerable<string> exceptionFilters, params (string Path, int[] Lines)[] breakpoints)
    {
        var client = new DapTestClient(Port);
        JsonObject capabilities;
        try { capabilities = client.Body("initialize", new() { ["adapterID"] = "gameshell", ["linesStartAt1"] = true }); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}; the game {(HasExited ? "has exited" : "runs")}:\n{Console.Text}", e); }
        Assert.Equal("Lua errors", (string?)capabilities["exceptionBreakpointFilters"]![0]!["label"]);
        client.WaitForEvent("initialized");
        client.Request("attach", AttachArguments());
        foreach (var (path, lines) in breakpoints) SetBreakpoints(client, path, lines);
        client.Request("setExceptionBreakpoints", new() { ["filters"] = new JsonArray(exceptionFilters.Select(f => (JsonNode?)f).ToArray()) });
        client.Request("configurationDone");
        return client;
    }

    public static JsonArray SetBreakpoints(DapTestClient client, string path, params int[] lines) =>
        (JsonArray)client.Body("setBreakpoints", new()
        {
            ["source"] = new JsonObject { ["path"] = path },
            ["breakpoints"] = new JsonArray(lines.Select(l => (JsonNode?)new JsonObject { ["line"] = l }).ToArray()),
        })["breakpoints"]!;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            ProcessSignals.Terminate(_process.Id);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [GeneratedRegex(@"127\.0\.0\.1:(\d+) with token ([0-9a-f]+) \(also in (.+)\)$")]
    private static partial Regex ListeningPattern();
}
