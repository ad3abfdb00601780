using System.Reflection;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The two object-handle operations of NLua's translator that its public surface does not offer on a given
/// stack slot: read the .NET object behind a value, and push a .NET object as NLua userdata. Bound once per
/// environment as plain delegates so the per-call cost is a delegate call.
/// </summary>
internal sealed class NLuaAccess
{
    private const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    public NLuaAccess(NLua.Lua lua)
    {
        var translator = typeof(NLua.Lua).GetProperty("Translator", Internal)!.GetValue(lua)
            ?? throw new InvalidOperationException("NLua has no object translator");
        var type = translator.GetType();
        GetObject = (Func<LuaState, int, object?>)Delegate.CreateDelegate(typeof(Func<LuaState, int, object?>), translator,
            type.GetMethod("GetObject", Internal, [typeof(LuaState), typeof(int)])!);
        PushObject = (Action<LuaState, object?>)Delegate.CreateDelegate(typeof(Action<LuaState, object?>), translator,
            type.GetMethod("Push", Internal, [typeof(LuaState), typeof(object)])!);
    }

    /// <summary>The value at a slot as NLua sees it: the object of a userdata, LuaTable, LuaFunction, number, string.</summary>
    public Func<LuaState, int, object?> GetObject { get; }

    /// <summary>Pushes any object the way NLua does (userdata with the type's metatable).</summary>
    public Action<LuaState, object?> PushObject { get; }
}
