using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Debug;
using GameShell.Engine.Core;
using GameShell.Engine.Rendering;

namespace GameShell.Bench;

/// <summary>
/// The cost of an attached debugger on a frame, each case with no debugger (the baseline) and with a DAP client
/// attached over TCP and one breakpoint in a module the frame never runs (the call hook alone):
/// - panel screen: a frame of a panel-driven client like the demo: 400 images laid out and drawn headless,
///   scripts placing 10 of them and thinking for 20 units (about 250 calls that Lua sees, binding included);
///   also with the client attached and no breakpoints, where nothing is hooked;
/// - the same panel screen in a window (needs a display: xvfb-run), where drawing is part of the frame;
/// - busy scene: the scripts move 150 units and place their 150 images (about 2,500 calls Lua sees);
/// - script logic alone: the busy scene's logic without the engine tick, nothing but small calls.
/// The call hook costs about 40-50 ns per call that Lua sees (C functions and the binding's own included: one
/// member access on a native object is five of them), so a frame stays within 10 % only where it does about
/// half a microsecond of other work per such call.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class DebuggerFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(8).WithIterationCount(30));
    }

    private const int Units = BenchScene.Units, ScreenUnits = 20, ScreenPlaced = 10;

    private const string Unused = "local M = {}\nfunction M.Open()\n  return 1\nend\nreturn M\n";

    private BenchScene _scene = null!;
    private DebugServer? _server;
    private TcpClient? _client;

    [GlobalSetup(Targets = [nameof(PanelScreen), nameof(BusyScene), nameof(ScriptLogic)])]
    public void SetupPlain() => SetupGame();

    [GlobalSetup(Target = nameof(PanelScreenWindow))]
    public void SetupWindow() => SetupGame(window: true);

    [GlobalSetup(Target = nameof(PanelScreenWindowBreakpointElsewhere))]
    public void SetupWindowWithBreakpoint()
    {
        SetupGame(window: true);
        Attach(withBreakpoint: true);
    }

    [GlobalSetup(Targets = [nameof(PanelScreenBreakpointElsewhere), nameof(BusySceneBreakpointElsewhere), nameof(ScriptLogicBreakpointElsewhere)])]
    public void SetupWithBreakpoint()
    {
        SetupGame();
        Attach(withBreakpoint: true);
    }

    [GlobalSetup(Target = nameof(PanelScreenAttachedNoBreakpoints))]
    public void SetupWithoutBreakpoint()
    {
        SetupGame();
        Attach(withBreakpoint: false);
    }

    private void SetupGame(bool window = false) =>
        _scene = new BenchScene(window ? new SdlBackend(1280, 720, "bench") : new HeadlessBackend(1280, 720),
            new Dictionary<string, string> { ["Bench/Unused"] = Unused });

    private void Attach(bool withBreakpoint)
    {
        var token = DebugToken.Random();
        _server = DebugServer.Start(0, waitForConfiguration: false, token);
        _server.Bind(_scene.Env);
        _client = new TcpClient("127.0.0.1", _server.Port);
        var stream = _client.GetStream();
        int seq = 0;
        void Send(string command, JsonObject? args)
        {
            var body = Encoding.UTF8.GetBytes(new JsonObject { ["seq"] = ++seq, ["type"] = "request", ["command"] = command, ["arguments"] = args }.ToJsonString());
            stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            stream.Write(body);
        }
        Send("initialize", new JsonObject { ["adapterID"] = "bench" });
        Send("attach", new JsonObject { ["token"] = token.Text });
        if (withBreakpoint)
            Send("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = "/bench/Lua/Bench/Unused.lua" },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 3 }),
            });
        Send("configurationDone", new JsonObject());
        // The answers are read until configurationDone's, while frames serve the requests.
        var read = Task.Run(() =>
        {
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            while (!seen.ToString().Contains("\"configurationDone\"", StringComparison.Ordinal))
                seen.Append(Encoding.UTF8.GetString(buffer, 0, stream.Read(buffer)));
        });
        while (!read.IsCompleted) _scene.Runtime.Tick(1f / 30f);
        read.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.Dispose();
        _scene.Dispose();
    }

    private void PanelScreenFrame() => _scene.Frame(ScreenUnits, ScreenPlaced);

    private void BusySceneFrame() => _scene.Frame(Units, Units);

    [Benchmark(Baseline = true), BenchmarkCategory("panel screen")]
    public void PanelScreen() => PanelScreenFrame();

    [Benchmark, BenchmarkCategory("panel screen")]
    public void PanelScreenBreakpointElsewhere() => PanelScreenFrame();

    [Benchmark, BenchmarkCategory("panel screen")]
    public void PanelScreenAttachedNoBreakpoints() => PanelScreenFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("panel screen in a window")]
    public void PanelScreenWindow() => PanelScreenFrame();

    [Benchmark, BenchmarkCategory("panel screen in a window")]
    public void PanelScreenWindowBreakpointElsewhere() => PanelScreenFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("busy scene")]
    public void BusyScene() => BusySceneFrame();

    [Benchmark, BenchmarkCategory("busy scene")]
    public void BusySceneBreakpointElsewhere() => BusySceneFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("script logic alone")]
    public void ScriptLogic() => _scene.Think(Units, 0);

    [Benchmark, BenchmarkCategory("script logic alone")]
    public void ScriptLogicBreakpointElsewhere() => _scene.Think(Units, 0);
}
