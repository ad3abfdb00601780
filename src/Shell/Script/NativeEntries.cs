using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameShell.Script.LuaNative;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The native functions Lua calls: member access, method calls, construction, collection and operators.
/// Upvalue 1 of each is its environment (a method's holds its method group too); a failure comes back as
/// <see cref="LuaGlue.Fail"/>'s mark, naming the exception's own type and message, for the Lua side to raise.
/// </summary>
internal static unsafe class NativeEntries
{
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ObjectIndex = &ObjectIndexEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ObjectNewIndex = &ObjectNewIndexEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> FastGet = &FastGetEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> FastSet = &FastSetEntry;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Method = &MethodEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ClassIndex = &ClassIndexEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ClassNewIndex = &ClassNewIndexEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ClassCall = &ClassCallEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ClassToString = &ClassToStringEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Collect = &CollectEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Equal = &EqualEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ToText = &ToTextEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Operator = &OperatorEntry;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Invoke = &InvokeEntry;

    // Read from the closure each time: a native call outside a try block costs less than a thread-static look-up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ScriptRuntime RuntimeOf(IntPtr L) => Held<ScriptRuntime>(L, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Held<T>(IntPtr L, int upvalue) where T : class => Unsafe.As<T>(GCHandle.FromIntPtr(lua_touserdata(L, UpValueIndex(upvalue))).Target!);

    private static int UpInteger(IntPtr L, int upvalue) => (int)lua_tointegerx(L, UpValueIndex(upvalue), null);

    private static int Failed(IntPtr L, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e switch
        {
            ScriptException => LuaGlue.Fail(L, e.Message, positioned: false),
            ScriptBindingException => LuaGlue.Fail(L, e.Message),
            _ => LuaGlue.Fail(L, $"{e.GetType().Name}: {e.Message}"),
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectIndexEntry(IntPtr L)
    {
        try { return MemberAccess.Index(RuntimeOf(L), L, UpInteger(L, 2), install: true); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectNewIndexEntry(IntPtr L)
    {
        try { return MemberAccess.NewIndex(RuntimeOf(L), L, install: true); }
        catch (Exception e) { return Failed(L, e); }
    }

    // Upvalue 2: the compiled member; upvalue 3: the class id for a static member, 0 for an object's.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FastGetEntry(IntPtr L)
    {
        try { return RunGetter(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    // The work of the entries scripts call most runs in a method of its own, outside the entry's try block: in one,
    // the JIT makes every native call through a stub.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunGetter(IntPtr L)
    {
        var rt = RuntimeOf(L);
        int n = Held<FastMember>(L, 2)(rt, L);
        if (n >= 0) return n;
        int classId = UpInteger(L, 3);
        return classId == 0 ? MemberAccess.Index(rt, L, ObjectHandles.TypeIdAt(L, 1)) : MemberAccess.ClassIndex(rt, L, classId);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FastSetEntry(IntPtr L)
    {
        try { return RunSetter(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunSetter(IntPtr L)
    {
        var rt = RuntimeOf(L);
        int n = Held<FastMember>(L, 2)(rt, L);
        if (n >= 0) return 0;
        int classId = UpInteger(L, 3);
        return classId == 0 ? MemberAccess.NewIndex(rt, L) : MemberAccess.ClassNewIndex(rt, L, classId);
    }

    // The one upvalue of a method's native function: the environment and the method group, found with one read.
    [StructLayout(LayoutKind.Sequential)]
    private struct Callee
    {
        public IntPtr Runtime;
        public IntPtr Group;
    }

    /// <summary>Pushes the native function that calls the method group in the environment behind <paramref name="runtime"/>.</summary>
    public static void PushMethod(IntPtr L, IntPtr runtime, MethodGroup group)
    {
        var callee = (Callee*)lua_newuserdatauv(L, (nuint)sizeof(Callee), 0);
        callee->Runtime = runtime;
        callee->Group = group.Handle;
        lua_pushcclosure(L, Method, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Callee* CalleeOf(IntPtr L) => (Callee*)lua_touserdata(L, UpValueIndex(1));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MethodEntry(IntPtr L)
    {
        if (!ScriptCallProbe.MembersWatched) return CallMethod(L);
        var outer = ScriptCallProbe.CallingMember(Unsafe.As<MethodGroup>(GCHandle.FromIntPtr(CalleeOf(L)->Group).Target!));
        int results = CallMethod(L);
        ScriptCallProbe.MemberReturned(outer);
        return results;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CallMethod(IntPtr L)
    {
        try { return RunMethod(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunMethod(IntPtr L)
    {
        var callee = CalleeOf(L);
        var rt = Unsafe.As<ScriptRuntime>(GCHandle.FromIntPtr(callee->Runtime).Target!);
        var group = Unsafe.As<MethodGroup>(GCHandle.FromIntPtr(callee->Group).Target!);
        if (group.FastFor(lua_gettop(L)) is { } fast)
        {
            int n = fast(rt, L);
            if (n >= 0) return n;
        }
        return MemberAccess.CallMethod(rt, L, group);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClassIndexEntry(IntPtr L)
    {
        try { return MemberAccess.ClassIndex(RuntimeOf(L), L, UpInteger(L, 2), install: true); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClassNewIndexEntry(IntPtr L)
    {
        try { return MemberAccess.ClassNewIndex(RuntimeOf(L), L, UpInteger(L, 2), install: true); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClassCallEntry(IntPtr L)
    {
        try { return RunConstructor(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunConstructor(IntPtr L)
    {
        var rt = RuntimeOf(L);
        // Upvalue 3: the type's constructors, when it has any.
        var constructors = lua_touserdata(L, UpValueIndex(3));
        if (constructors != IntPtr.Zero)
        {
            var group = Unsafe.As<MethodGroup>(GCHandle.FromIntPtr(constructors).Target!);
            if (group.FastFor(lua_gettop(L)) is { } fast)
            {
                int n = fast(rt, L);
                if (n >= 0) return n;
            }
        }
        return MemberAccess.Construct(rt, L, UpInteger(L, 2));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClassToStringEntry(IntPtr L)
    {
        try
        {
            LuaText.Push(L, $"class {TypeIds.At(UpInteger(L, 2)).FullName}");
            return 1;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectEntry(IntPtr L)
    {
        try { RuntimeOf(L).Handles.Release(L, 1); }
        catch (Exception e) { Diag.Log.Exception(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualEntry(IntPtr L)
    {
        try
        {
            var rt = RuntimeOf(L);
            // Two handles that reach nothing (destroyed or released objects) are not the same object.
            var a = rt.Handles.Get(L, 1);
            lua_pushboolean(L, a != null && Equals(a, rt.Handles.Get(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToTextEntry(IntPtr L)
    {
        try
        {
            var value = RuntimeOf(L).Handles.Get(L, 1);
            LuaText.Push(L, value?.ToString() ?? "released object");
            return 1;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    // Upvalue 2: the operator's method group; upvalue 3: how many operands it takes (unary minus gets two).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OperatorEntry(IntPtr L)
    {
        try
        {
            lua_settop(L, UpInteger(L, 3));
            return Held<MethodGroup>(L, 2).Invoke(RuntimeOf(L), LuaState.FromIntPtr(L), 1, null);
        }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InvokeEntry(IntPtr L)
    {
        try { return MemberAccess.InvokeDelegate(RuntimeOf(L), L); }
        catch (Exception e) { return Failed(L, e); }
    }
}
