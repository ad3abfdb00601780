using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Engine.Platform;
using GameShell.Resources;
using GameShell.Script;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

/// <summary>
/// The booted shell of the UI test game: a headless engine over the built install directory, the resource
/// manager, a Lua environment on the script bundle, and the UI root built by the UI manager.
/// </summary>
public sealed class UiGame : IDisposable
{
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly string _savedPersistent = Application.PersistentDirectory;
    private readonly LogCallback _errors;
    private bool _disposed;

    public UiGame(int width = 1280, int height = 720, string? installDirectory = null, bool initUi = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "gs-ui-" + Guid.NewGuid().ToString("N"));
        Application.InstallDirectory = installDirectory ?? UiFixtureBuild.InstallDirectory;
        Application.PersistentDirectory = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Host = new EngineHost(width, height);
        _errors = (message, _, level) =>
        {
            lock (Errors)
            {
                Messages.Add(message);
                if (level == LogLevel.Error) Errors.Add(message);
            }
        };
        Log.AddLogCallback(_errors);
        ResourceManager.Instance!.Init();
        Env = new LuaEnv();
        Env.AddLoader(LuaLoader.loader);
        Env.Require = Env.GetGlobalFunction("require");
        Global.luaEnv = Env;
        Global.isApplicationQuit = false;
        LuaLoader.Init();
        if (initUi) UIManager.Instance.Init();
    }

    public string Root { get; }
    public EngineHost Host { get; }
    public LuaEnv Env { get; }
    public List<string> Errors { get; } = new();
    /// <summary>Everything logged, at every level.</summary>
    public List<string> Messages { get; } = new();
    public UIManager UI => UIManager.Instance;

    public void Step(int frames = 1, float dt = 1f / 30f) => Host.Step(frames, dt);

    /// <summary>Steps frames until the condition holds; loads finish on worker threads, so the bound is the wall clock.</summary>
    public void StepUntil(Func<bool> condition, float dt = 1f / 30f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time");
            Host.Step(dt);
            Thread.Yield();
        }
    }

    /// <summary>Shows a panel that has to be loaded and steps until it is registered.</summary>
    public UIPanel Open(string name, object? parameter = null)
    {
        UI.ShowPanel(name, parameter);
        StepUntil(() => UI.GetPanel(name) != null);
        return UI.GetPanel(name)!;
    }

    /// <summary>A UI object of the given size centred at (x, y) from the centre of its parent (the UI root when none).</summary>
    public SceneObject AddRect(string name, float width, float height, float x = 0, float y = 0, Node? parent = null)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(parent ?? UI.root, false);
        var rect = (RectNode)o.Node;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>Moves the pointer to a screen point (origin at the bottom left) and runs a frame.</summary>
    public void PointerTo(float x, float y)
    {
        Host.Backend.MovePointer(x, y);
        Step();
    }

    public void Press(float x, float y)
    {
        Host.Backend.MovePointer(x, y);
        Host.Backend.PressPointer();
        Step();
    }

    public void Release(float x, float y)
    {
        Host.Backend.MovePointer(x, y);
        Host.Backend.ReleasePointer();
        Step();
    }

    public object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public void Run(string chunk) => Env.DoString(chunk, "test");

    /// <summary>What the test panels and rules recorded since the last call, comma-separated.</summary>
    public string Calls()
    {
        var text = (string)Eval("local r = require 'Test/Recorder'; local t = r.Text(); r.Clear(); return t")!;
        return text;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UIManager.Instance.Dispose();
        Log.RemoveLogCallback(_errors);
        Host.Dispose();
        Global.luaEnv = null;
        Env.Dispose();
        LuaLoader.Destory();
        foreach (var bundle in Bundle.AllLoaded) bundle.Unload(true);
        Application.InstallDirectory = _savedInstall;
        Application.PersistentDirectory = _savedPersistent;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
