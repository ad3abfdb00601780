using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Boot;
using GameShell.Debug;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Engine.Rendering;
using GameShell.Script;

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

    private const int Units = 150, ScreenImages = 400, ScreenUnits = 20, ScreenPlaced = 10;

    private const string Game = """
        local Game = {}
        local units = {}
        local function clamp(v, lo, hi)
          if v < lo then return lo elseif v > hi then return hi end
          return v
        end
        local function move(u, dt)
          u.x = clamp(u.x + u.vx * dt, 0, 1240)
          u.y = clamp(u.y + u.vy * dt, 0, 680)
          if u.x == 0 or u.x == 1240 then u.vx = -u.vx end
          if u.y == 0 or u.y == 680 then u.vy = -u.vy end
        end
        local function think(u, now)
          u.hp = (u.hp + 1) % 100
          if u.hp == 0 then u.label = string.format("%s %.1f", u.name, now) end
        end
        function Game.Add(node)
          local i = #units + 1
          units[i] = { node = node, x = i * 8, y = i * 4, vx = 90, vy = 60, hp = i % 100, name = "unit" .. i }
        end
        local function step(count, placed)
          local time = TimeManager.Instance
          local dt = time.deltaTime
          for i = 1, count do
            local u = units[i]
            move(u, dt)
            think(u, time.time)
            if i <= placed then u.node.AnchoredPosition = Vector2(u.x, -u.y) end
          end
        end
        function Game.Tick(count, placed) step(count, placed) end
        return Game
        """;

    private const string Unused = "local M = {}\nfunction M.Open()\n  return 1\nend\nreturn M\n";

    private EngineRuntime _runtime = null!;
    private LuaEnv _env = null!;
    private ScriptFunction _tick = null!;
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

    private void SetupGame(bool window = false)
    {
        _runtime = new EngineRuntime(window ? new SdlBackend(1280, 720, "bench") : new HeadlessBackend(1280, 720));
        new SceneObject("Timers").AddComponent<GameShell.Timers.TimeManager>();
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(camera.Node, false);
        canvas.AddComponent<Canvas>();
        _env = new LuaEnv();
        Global.luaEnv = _env;
        _env.AddLoader(name => name switch { "Bench/Game" => Encoding.UTF8.GetBytes(Game), "Bench/Unused" => Encoding.UTF8.GetBytes(Unused), _ => null });
        _env.Require = _env.GetGlobalFunction("require");
        _env.DoString("BenchGame = require 'Bench/Game'; require 'Bench/Unused'");
        _tick = (ScriptFunction)_env.DoString("return BenchGame.Tick")[0]!;
        var add = (ScriptFunction)_env.DoString("return BenchGame.Add")[0]!;
        var sprite = Sprite.Whole(new Texture(32, 32, new byte[32 * 32 * 4], "unit"));
        for (int i = 0; i < ScreenImages; i++)
        {
            var item = new SceneObject("Item", new RectNode());
            item.Node.SetParent(canvas.Node, false);
            var node = (RectNode)item.Node;
            node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0, 1);
            node.AnchoredPosition = new Vector2(8 + i % 20 * 62, -8 - i / 20 * 34);
            node.SizeDelta = new Vector2(56, 28);
            item.AddComponent<Image>().Sprite = sprite;
            if (i < Units) add.Call(node);
        }
        for (int i = 0; i < 3; i++) BusySceneFrame();
    }

    private void Attach(bool withBreakpoint)
    {
        var token = DebugToken.Random();
        _server = DebugServer.Start(0, waitForConfiguration: false, token);
        _server.Bind(_env);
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
        while (!read.IsCompleted) _runtime.Tick(1f / 30f);
        read.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.Dispose();
        Global.luaEnv = null;
        _env.Dispose();
        _runtime.Dispose();
    }

    private void PanelScreenFrame()
    {
        _tick.Call(ScreenUnits, ScreenPlaced);
        _runtime.Tick(1f / 30f);
    }

    private void BusySceneFrame()
    {
        _tick.Call(Units, Units);
        _runtime.Tick(1f / 30f);
    }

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
    public void ScriptLogic() => _tick.Call(Units, 0);

    [Benchmark, BenchmarkCategory("script logic alone")]
    public void ScriptLogicBreakpointElsewhere() => _tick.Call(Units, 0);
}
