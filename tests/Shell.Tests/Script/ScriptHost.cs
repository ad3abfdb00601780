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

    public ScriptHost()
    {
        Host = new EngineHost();
        Env = new LuaEnv();
        Env.AddLoader(name => _modules.TryGetValue(name, out var source) ? System.Text.Encoding.UTF8.GetBytes(source) : null);
        Env.Require = Env.GetGlobalFunction("require");
        Global.luaEnv = Env;
        _log = (message, _, level) => { if (level == LogLevel.Error) Errors.Add(message); };
        Log.AddLogCallback(_log);
    }

    public EngineHost Host { get; }
    public LuaEnv Env { get; }
    public List<string> Errors { get; } = new();

    /// <summary>Defines a module that require finds by name.</summary>
    public void Module(string name, string source) => _modules[name] = source;

    public object? Eval(string chunk) => Env.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public void Run(string chunk) => Env.DoString(chunk, "test");

    public void Dispose()
    {
        Log.RemoveLogCallback(_log);
        Global.luaEnv = null;
        Env.Dispose();
        Host.Dispose();
    }
}
