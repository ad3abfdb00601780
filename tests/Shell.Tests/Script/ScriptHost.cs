using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Script;

namespace GameShell.Shell.Tests.Script;

/// <summary>A headless engine with a fresh Lua environment as the process's, modules defined in memory, and the errors logged.</summary>
public sealed class ScriptHost : IDisposable
{
    private readonly LogCallback _log;
    private readonly Dictionary<string, string> _modules = new(StringComparer.Ordinal);
    private readonly List<LuaEnv> _replaced = new();

    public ScriptHost()
    {
        Host = new EngineHost();
        Env = NewEnvironment();
        _log = (message, _, level) => { if (level == LogLevel.Error) Errors.Add(message); };
        Log.AddLogCallback(_log);
    }

    public EngineHost Host { get; }
    /// <summary>The process's environment: the first one, or the one that last replaced it.</summary>
    public LuaEnv Env { get; private set; }
    public List<string> Errors { get; } = new();

    /// <summary>
    /// A new environment with the same modules becomes the process's; the one it replaces is disposed now or
    /// lives on until the host is disposed.
    /// </summary>
    public LuaEnv ReplaceEnvironment(bool disposeOld = false)
    {
        if (disposeOld) Env.Dispose();
        else _replaced.Add(Env);
        return Env = NewEnvironment();
    }

    /// <summary>Defines a module that require finds by name.</summary>
    public void Module(string name, string source) => _modules[name] = source;

    public object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public void Run(string chunk) => Env.DoString(chunk, "test");

    private LuaEnv NewEnvironment()
    {
        var env = new LuaEnv();
        env.AddLoader(name => _modules.TryGetValue(name, out var source) ? System.Text.Encoding.UTF8.GetBytes(source) : null);
        env.Require = env.GetGlobalFunction("require");
        Global.luaEnv = env;
        return env;
    }

    public void Dispose()
    {
        Log.RemoveLogCallback(_log);
        Global.luaEnv = null;
        Env.Dispose();
        foreach (var env in _replaced) env.Dispose();
        Host.Dispose();
    }
}
