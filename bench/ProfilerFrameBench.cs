using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Profiling;
using GameShell.Script;

namespace GameShell.Bench;

/// <summary>
/// The cost of the profiler at 1 kHz on a frame, each case beside the same frame with no profile running (the baseline):
/// - busy scene: the scripts move 150 units and place their 150 images of 400 laid out and drawn headless (about 2,500
///   calls Lua sees, binding included), one script call from native code a frame;
/// - script-dense frame: 400 components each call a script function from their Update (as panels' OnUpdate and
///   timers do), each doing a little work and one binding call: 400 zones a frame.
/// The profiled cases record zones, and samples every millisecond, for the whole run of the case.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ProfilerFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(8).WithIterationCount(30));
    }

    /// <summary>A component whose Update calls a script function, as a panel's OnUpdate does.</summary>
    public sealed class ScriptedUpdate : Behaviour
    {
        public ScriptFunction? Function;
        public RectNode? Target;

        protected override void Update() => Function?.Call(Target, Clock.DeltaTime);
    }

    private const int Units = 150, ScreenImages = 400, DenseComponents = 400;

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
        function Game.Tick(count, placed)
          local time = TimeManager.Instance
          local dt = time.deltaTime
          for i = 1, count do
            local u = units[i]
            move(u, dt)
            think(u, time.time)
            if i <= placed then u.node.AnchoredPosition = Vector2(u.x, -u.y) end
          end
        end
        local state = {}
        function Game.OnUpdate(node, dt)
          local s = state[node]
          if not s then s = { t = 0, n = 0 } state[node] = s end
          s.t = s.t + dt
          s.n = s.n + 1
          if s.n % 30 == 0 then node.AnchoredPosition = Vector2(s.n % 1200, -(s.n % 700)) end
        end
        return Game
        """;

    private EngineRuntime _runtime = null!;
    private LuaEnv _env = null!;
    private ScriptFunction _tick = null!;
    private string _dir = "";

    [GlobalSetup(Targets = [nameof(BusyScene), nameof(ScriptDense)])]
    public void SetupPlain() => SetupGame();

    [GlobalSetup(Targets = [nameof(BusySceneProfiled), nameof(ScriptDenseProfiled)])]
    public void SetupProfiled()
    {
        SetupGame();
        if (!ProfileControl.Start()) throw new InvalidOperationException("a profile is already running");
    }

    private void SetupGame()
    {
        _dir = Directory.CreateTempSubdirectory("profiler-bench-").FullName;
        _runtime = new EngineRuntime(new HeadlessBackend(1280, 720));
        new SceneObject("Timers").AddComponent<GameShell.Timers.TimeManager>();
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(camera.Node, false);
        canvas.AddComponent<Canvas>();
        _env = new LuaEnv();
        Global.luaEnv = _env;
        _env.AddLoader(name => name == "Bench/Game" ? Encoding.UTF8.GetBytes(Game) : null);
        _env.Require = _env.GetGlobalFunction("require");
        _env.DoString("BenchGame = require 'Bench/Game'");
        _tick = (ScriptFunction)_env.DoString("return BenchGame.Tick")[0]!;
        var add = (ScriptFunction)_env.DoString("return BenchGame.Add")[0]!;
        var onUpdate = (ScriptFunction)_env.DoString("return BenchGame.OnUpdate")[0]!;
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
        _dense = new List<ScriptedUpdate>();
        for (int i = 0; i < DenseComponents; i++)
        {
            var o = new SceneObject("Dense", new RectNode());
            o.Node.SetParent(canvas.Node, false);
            var component = o.AddComponent<ScriptedUpdate>();
            component.Target = (RectNode)o.Node;
            component.Function = onUpdate;
            component.Enabled = false;
            _dense.Add(component);
        }
        for (int i = 0; i < 3; i++) BusySceneFrame();
    }

    private List<ScriptedUpdate> _dense = new();

    private void SetDense(bool on)
    {
        foreach (var component in _dense) component.Enabled = on;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProfileControl.Stop(Path.Combine(_dir, "bench.json"));
        Global.luaEnv = null;
        _env.Dispose();
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    private void BusySceneFrame()
    {
        _tick.Call(Units, Units);
        _runtime.Tick(1f / 30f);
    }

    private void DenseFrame()
    {
        if (!_dense[0].Enabled) SetDense(true);
        _runtime.Tick(1f / 30f);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("busy scene")]
    public void BusyScene() => BusySceneFrame();

    [Benchmark, BenchmarkCategory("busy scene")]
    public void BusySceneProfiled() => BusySceneFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("script-dense frame")]
    public void ScriptDense() => DenseFrame();

    [Benchmark, BenchmarkCategory("script-dense frame")]
    public void ScriptDenseProfiled() => DenseFrame();
}
