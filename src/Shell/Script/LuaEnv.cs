using System.Runtime.InteropServices;
using System.Text;
using GameShell.LuaProtobuf;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The one Lua environment of the process: a UTF-8 Lua 5.4 state with the standard libraries, the shell's
/// classes and the callable native types as globals, custom module loaders and built-in modules.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private static readonly LuaFunction SearcherFunction = Searcher;
    private readonly List<Func<string, byte[]?>> _loaders = new();
    private GCHandle _self;

    public LuaEnv()
    {
        State = new LuaState(openLibs: true) { Encoding = Encoding.UTF8 };
        LuaRaise.Install(State);
        ScriptSearchers.Restrict(State);
        Runtime = new ScriptRuntime(State);
        foreach (var type in ScriptClasses.Globals) Runtime.SetGlobalClass(type.Name, type);
    }

    /// <summary>The Lua state: the way other parts of the shell (debugger, development reload) reach scripts directly.</summary>
    public LuaState State { get; }

    public ScriptRuntime Runtime { get; }

    /// <summary>The script global <c>require</c>, fetched once at boot; native code requires modules through it.</summary>
    public ScriptFunction? Require { get; set; }

    /// <summary>The modules, functions and values the call bridge has looked up here.</summary>
    internal CallCache Calls { get; } = new();

    /// <summary>The game modules <see cref="Command"/> has fetched from here.</summary>
    internal CommandRefs Commands { get; } = new();

    /// <summary>
    /// Adds a loader that module names not found by the preload table reach: it returns the module's source
    /// bytes or null. Loaders run in the order they were added, before Lua's file searcher when development allows it.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        if (_loaders.Count == 0) InstallSearcher();
        _loaders.Add(loader);
    }

    /// <summary>A module's bytes as the loaders find them (source text or precompiled), or null.</summary>
    public byte[]? ModuleBytes(string name)
    {
        foreach (var loader in _loaders)
            if (loader(name) is { } bytes) return bytes;
        return null;
    }

    /// <summary>Registers a built-in module: <c>require(name)</c> opens it without reaching any loader.</summary>
    public void AddBuildin(string name, LuaFunction opener)
    {
        State.GetGlobal("package");
        State.GetField(-1, "preload");
        State.PushCFunction(opener);
        State.SetField(-2, name);
        State.Pop(2);
    }

    /// <summary>Runs a chunk of source text; returns its results in their natural native form.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        var lua = State;
        Runtime.DrainReleased(lua);
        int handler = lua.GetTop() + 1;
        Runtime.PushTraceback(lua);
        if (lua.LoadString(chunk, chunkName) != LuaStatus.OK)
        {
            var message = lua.ToString(-1, false);
            lua.SetTop(handler - 1);
            throw new ScriptException(message);
        }
        Runtime.ProtectedCall(lua, 0, -1, handler);
        var results = new object?[lua.GetTop() - handler];
        for (int i = 0; i < results.Length; i++) results[i] = Runtime.Converter.Natural(lua, handler + 1 + i);
        lua.SetTop(handler - 1);
        return results;
    }

    /// <summary>Sets a script global to a native value, converted as any value handed to a script is.</summary>
    public void SetGlobal(string name, object? value)
    {
        Runtime.Converter.Push(State, value);
        State.SetGlobal(name);
    }

    /// <summary>The global value as a held function, or null when it is no function.</summary>
    public ScriptFunction? GetGlobalFunction(string name)
    {
        try { return State.GetGlobal(name) == LuaType.Function ? Runtime.NewFunction(State, -1) : null; }
        finally { State.Pop(1); }
    }

    private void InstallSearcher()
    {
        _self = GCHandle.Alloc(this);
        var lua = State;
        lua.GetGlobal("package");
        lua.GetField(-1, "searchers");
        // Shift the searchers after preload up by one and put ours second.
        for (long i = lua.RawLen(-1); i >= 2; i--)
        {
            lua.RawGetInteger(-1, i);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.PushLightUserData(GCHandle.ToIntPtr(_self));
        LuaRaise.PushWrapped(lua, SearcherFunction, 1);
        lua.RawSetInteger(-2, 2);
        lua.Pop(2);
    }

    private static int Searcher(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var env = (LuaEnv)GCHandle.FromIntPtr(lua.ToUserData(LuaState.UpValueIndex(1))).Target!;
        var name = lua.ToString(1, false);
        string? error = null;
        byte[]? source = null;
        try
        {
            foreach (var loader in env._loaders)
                if ((source = loader(name)) != null) break;
        }
        catch (Exception e) { error = $"error loading module '{name}': {e.GetType().Name}: {e.Message}"; }
        if (error != null) return LuaRaise.Fail(lua, error, positioned: false);
        if (source == null)
        {
            lua.PushString($"\n\tno custom loader has '{name}'");
            return 1;
        }
        if (lua.LoadBuffer(source, "@" + name) != LuaStatus.OK)
            return LuaRaise.Fail(lua, $"error loading module '{name}': {lua.ToString(-1, false)}", positioned: false);
        lua.PushString(name);
        return 2;
    }

    public void Dispose()
    {
        ScriptCallProbe.StateClosing?.Invoke(State.Handle);
        // Closing runs the __gc of every handle, which still needs the runtime.
        State.Dispose();
        Runtime.Dispose();
        if (_self.IsAllocated) _self.Free();
    }
}
