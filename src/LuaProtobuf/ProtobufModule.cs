using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.LuaProtobuf;

/// <summary>
/// The built-in Lua module "protobuf.c": <c>register(descriptorSetBytes)</c>, <c>encode(typeName, table)</c>
/// returning the wire bytes as a string, <c>decode(typeName, bytes)</c> returning a table, and <c>clear()</c>.
/// Each Lua state that opens the module gets its own set of registered types.
/// </summary>
public static class ProtobufModule
{
    public const string Name = "protobuf.c";
    private const string PoolMetatable = "GameShell.LuaProtobuf.Pool";

    // Held statically so the delegates handed to native Lua are never collected.
    private static readonly LuaFunction OpenFunction = Open;
    private static readonly LuaFunction RegisterFunction = Register;
    private static readonly LuaFunction EncodeFunction = Encode;
    private static readonly LuaFunction DecodeFunction = Decode;
    private static readonly LuaFunction ClearFunction = Clear;
    private static readonly LuaFunction CollectFunction = Collect;

    /// <summary>The module's opener; pushes the module table.</summary>
    public static LuaFunction Opener => OpenFunction;

    /// <summary>Makes <c>require "protobuf.c"</c> open this module through package.preload, before any searcher.</summary>
    public static void Preload(LuaState lua)
    {
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        lua.PushCFunction(OpenFunction);
        lua.SetField(-2, Name);
        lua.Pop(2);
    }

    private static int Open(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        LuaRaise.Install(lua);
        lua.CreateTable(0, 4);
        NewPool(lua);
        AddFunction(lua, "register", RegisterFunction);
        AddFunction(lua, "encode", EncodeFunction);
        AddFunction(lua, "decode", DecodeFunction);
        AddFunction(lua, "clear", ClearFunction);
        lua.Pop(1);
        return 1;
    }

    private static void NewPool(LuaState lua)
    {
        var handle = GCHandle.Alloc(new DescriptorPool());
        Marshal.WriteIntPtr(lua.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(handle));
        if (lua.NewMetaTable(PoolMetatable))
        {
            lua.PushCFunction(CollectFunction);
            lua.SetField(-2, "__gc");
        }
        lua.SetMetaTable(-2);
    }

    private static void AddFunction(LuaState lua, string name, LuaFunction function)
    {
        lua.PushCopy(-1);
        LuaRaise.PushWrapped(lua, function, 1);
        lua.SetField(-3, name);
    }

    private static int Collect(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var slot = lua.ToUserData(1);
        var handle = Marshal.ReadIntPtr(slot);
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
            Marshal.WriteIntPtr(slot, IntPtr.Zero);
        }
        return 0;
    }

    private static DescriptorPool PoolOf(LuaState lua) =>
        (DescriptorPool)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(LuaState.UpValueIndex(1)))).Target!;

    private static int Register(IntPtr state) => Run(state, lua =>
    {
        PoolOf(lua).Register(StringArgument(lua, 1, "register", "descriptor set"));
        return 0;
    });

    private static int Encode(IntPtr state) => Run(state, lua =>
    {
        var type = PoolOf(lua).Find(TypeName(lua, "encode"));
        lua.PushBuffer(MessageEncoder.Encode(lua, type, 2));
        return 1;
    });

    private static int Decode(IntPtr state) => Run(state, lua =>
    {
        var type = PoolOf(lua).Find(TypeName(lua, "decode"));
        MessageDecoder.Decode(lua, type, StringArgument(lua, 2, "decode", "message bytes"));
        return 1;
    });

    private static int Clear(IntPtr state) => Run(state, lua =>
    {
        PoolOf(lua).Clear();
        return 0;
    });

    private static string TypeName(LuaState lua, string operation) =>
        lua.Type(1) == LuaType.String ? lua.ToString(1, false) : throw new ProtobufException($"{operation}: the type name must be a string");

    private static byte[] StringArgument(LuaState lua, int index, string operation, string what) =>
        lua.Type(index) == LuaType.String ? lua.ToBuffer(index, false) : throw new ProtobufException($"{operation}: the {what} must be a string, got {lua.TypeName(index)}");

    /// <summary>Runs a module function; a failure becomes a Lua error, raised by the function's wrapper.</summary>
    private static int Run(IntPtr state, Func<LuaState, int> body)
    {
        var lua = LuaState.FromIntPtr(state);
        int top = lua.GetTop();
        string message;
        try { return body(lua); }
        catch (ProtobufException e) { message = e.Message; }
        catch (Exception e) { message = $"{e.GetType().Name}: {e.Message}"; } // never let a managed exception unwind native Lua frames
        lua.SetTop(top);
        return LuaRaise.Fail(lua, $"protobuf.c: {message}");
    }
}
