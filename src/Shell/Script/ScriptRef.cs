using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// A script value held by native code through a registry reference. A reference dropped without Dispose is
/// released by the environment on the main thread the next time it calls into scripts.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private int _reference;

    private protected ScriptRef(ScriptRuntime runtime, int reference)
    {
        Runtime = runtime;
        _reference = reference;
    }

    internal ScriptRuntime Runtime { get; }

    /// <summary>The registry reference, for hot paths that push the value themselves.</summary>
    public int Reference => _reference;

    /// <summary>True when the reference was taken in that environment's registry.</summary>
    internal bool BelongsTo(ScriptRuntime runtime) => Runtime == runtime;

    internal void Push(LuaState lua) => LuaNative.lua_rawgeti(lua.Handle, LuaNative.RegistryIndex, _reference);

    public void Dispose()
    {
        if (_reference == 0) return;
        Runtime.Release(_reference);
        _reference = 0;
        GC.SuppressFinalize(this);
    }

    ~ScriptRef()
    {
        if (_reference != 0) Runtime.ReleaseLater(_reference);
    }
}
