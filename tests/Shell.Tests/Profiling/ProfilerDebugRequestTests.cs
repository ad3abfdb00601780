using System.Text.Json.Nodes;
using GameShell.Debug;
using GameShell.Engine.Platform;
using GameShell.Profiling;
using GameShell.Shell.Tests.Files;
using GameShell.Shell.Tests.Script;
using GameShell.Tests.Support;

namespace GameShell.Shell.Tests.Profiling;

/// <summary>The debugger connection's "profiler" request: start, stop and snapshot, files kept under the game's profiles folder.</summary>
public sealed class ProfilerDebugRequestTests : IDisposable
{
    private static readonly DebugToken Token = new("profiler-test-token");
    private readonly ScriptHost _host = new();
    private readonly TempDir _dir = new();
    private readonly string _savedPersistent = Application.PersistentDirectory;
    private readonly DebugServer _server;
    private readonly DapTestClient _client;

    public ProfilerDebugRequestTests()
    {
        Application.PersistentDirectory = _dir.Root;
        _host.Module("Work", "local M = {}\nfunction M.Run()\n  local s = 0\n  for i = 1, 20000 do s = s + i end\n  return s\nend\nreturn M\n");
        _host.Run("Work = require 'Work'");
        ProfilerDebugRequest.Register();
        _server = DebugServer.Start(0, waitForConfiguration: false, Token);
        _server.Bind(_host.Env);
        _client = new DapTestClient(_server.Port);
        Drive(() => _client.Request("initialize"));
        Drive(() => _client.Request("attach", new JsonObject { ["token"] = Token.Text }));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        ProfileControl.Stop(Path.Combine(_dir.Root, "left.json"));
        _host.Dispose();
        Application.PersistentDirectory = _savedPersistent;
        _dir.Dispose();
    }

    private T Drive<T>(Func<T> work)
    {
        var task = Task.Run(work);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.Host.Step();
            _host.Run("Work.Run()");
        }
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_client_starts_and_stops_a_profile_and_takes_a_snapshot_into_the_profiles_folder()
    {
        Assert.Equal(true, (bool?)Drive(() => _client.Body("profiler", new JsonObject { ["action"] = "start" }))["started"]);
        Assert.True(ProfileControl.IsRunning);
        var stopped = Drive(() => _client.Body("profiler", new JsonObject { ["action"] = "stop", ["file"] = "run.json" }));
        var snapshot = Drive(() => _client.Body("profiler", new JsonObject { ["action"] = "snapshot", ["file"] = "heap.json" }));

        Assert.False(ProfileControl.IsRunning);
        var profiles = Path.Combine(_dir.Root, "profiles");
        Assert.Equal(Path.Combine(profiles, "run.json"), (string?)stopped["trace"]);
        Assert.True(File.Exists(Path.Combine(profiles, "run.svg")) && File.Exists(Path.Combine(profiles, "run.speedscope.json")));
        Assert.True((long)snapshot["objects"]! > 0);
        Assert.True(HeapSnapshot.Read(Path.Combine(profiles, "heap.json")).Objects > 0);
    }

    [Theory]
    [InlineData("stop", "run.json", "no profile is running")]
    [InlineData("snapshot", "../outside.json", "is not a file name")]
    [InlineData("snapshot", "/tmp/outside.json", "is not a file name")]
    [InlineData("rewind", null, "has no action rewind")]
    public void A_request_the_profiler_cannot_serve_is_refused_with_the_reason(string action, string? file, string reason)
    {
        var args = new JsonObject { ["action"] = action };
        if (file != null) args["file"] = file;
        var response = Drive(() => _client.Request("profiler", args, mayFail: true));

        Assert.Equal(false, (bool?)response["success"]);
        Assert.Contains(reason, (string?)response["message"]);
        Assert.False(File.Exists(Path.Combine(_dir.Root, "outside.json")));
    }
}
