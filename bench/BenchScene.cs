using System.Text;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Script;

namespace GameShell.Bench;

/// <summary>
/// The scene the frame benchmarks measure: a UI camera and canvas with 400 images, a Lua state whose game module
/// moves up to 150 units and places their images (about 2,500 calls Lua sees at the full count, binding included).
/// A benchmark adds what it measures beside it (a debugger, a profile, more components).
/// </summary>
public sealed class BenchScene : IDisposable
{
    public const int Units = 150, ScreenImages = 400;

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
        -- A panel's OnUpdate: a little work a frame, and a binding call now and then.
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

    private readonly ScriptFunction _tick;

    /// <param name="modules">more modules by name, each required after the game's</param>
    public BenchScene(IRenderBackend backend, IReadOnlyDictionary<string, string>? modules = null)
    {
        Runtime = new EngineRuntime(backend);
        new SceneObject("Timers").AddComponent<GameShell.Timers.TimeManager>();
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(camera.Node, false);
        canvas.AddComponent<Canvas>();
        Canvas = canvas.Node;
        Env = new LuaEnv();
        Global.luaEnv = Env;
        Env.AddLoader(name => name == "Bench/Game" ? Encoding.UTF8.GetBytes(Game)
            : modules != null && modules.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null);
        Env.Require = Env.GetGlobalFunction("require");
        Env.DoString("BenchGame = require 'Bench/Game'");
        foreach (var name in modules?.Keys ?? []) Env.DoString($"require '{name}'");
        _tick = Function("Tick");
        var add = Function("Add");
        var sprite = Sprite.Whole(new Texture(32, 32, new byte[32 * 32 * 4], "unit"));
        for (int i = 0; i < ScreenImages; i++)
        {
            var item = new SceneObject("Item", new RectNode());
            item.Node.SetParent(Canvas, false);
            var node = (RectNode)item.Node;
            node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0, 1);
            node.AnchoredPosition = new Vector2(8 + i % 20 * 62, -8 - i / 20 * 34);
            node.SizeDelta = new Vector2(56, 28);
            item.AddComponent<Image>().Sprite = sprite;
            if (i < Units) add.Call(node);
        }
        for (int i = 0; i < 3; i++) Frame(Units, Units);
    }

    public EngineRuntime Runtime { get; }
    public LuaEnv Env { get; }
    public Node Canvas { get; }

    /// <summary>A function of the game module, by name.</summary>
    public ScriptFunction Function(string name) => (ScriptFunction)Env.DoString($"return BenchGame.{name}")[0]!;

    /// <summary>The scripts move <paramref name="count"/> units and place the first <paramref name="placed"/>; no engine frame.</summary>
    public void Think(int count, int placed) => _tick.Call(count, placed);

    /// <summary>One frame: the scripts' work, then the engine's.</summary>
    public void Frame(int count, int placed)
    {
        _tick.Call(count, placed);
        Runtime.Tick(1f / 30f);
    }

    public void Dispose()
    {
        Global.luaEnv = null;
        Env.Dispose();
        Runtime.Dispose();
    }
}
