using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using GameShell.LuaProtobuf;
using GameShell.Engine.Core;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The binding of one Lua environment: class tables for native types, member access on native objects,
/// method calls with overload resolution, script values held by native code and calls into scripts with a
/// traceback. NLua keeps the object handles (userdata, metatables, collection); member lookup, conversion
/// and error reporting are ours, so every class gets the same rules.
/// </summary>
public sealed class ScriptRuntime : IDisposable
{
    // Held statically so the delegates handed to native Lua are never collected.
    private static readonly LuaFunction ObjectIndexFunction = ObjectIndex;
    private static readonly LuaFunction ObjectNewIndexFunction = ObjectNewIndex;
    private static readonly LuaFunction ClassIndexFunction = ClassIndex;
    private static readonly LuaFunction ClassNewIndexFunction = ClassNewIndex;
    private static readonly LuaFunction ClassCallFunction = ClassCall;
    private static readonly LuaFunction ClassToStringFunction = ClassToString;
    private static readonly LuaFunction MethodCallFunction = MethodCall;
    private static readonly LuaFunction ObservedTracebackFunction = ObservedTraceback;

    private readonly GCHandle _self;
    private readonly Thread _thread = Thread.CurrentThread;
    private readonly List<Type> _classTypes = new();
    private readonly Dictionary<Type, int> _classIds = new();
    private readonly HashSet<Type> _adopted = new();
    private readonly ConcurrentQueue<int> _released = new();
    private int _releasedCount;
    private readonly int _classTablesRef;
    private readonly int _classIdsRef;
    // The slot calls push as their message handler: the plain traceback, or the observing one while someone watches errors.
    private readonly int _tracebackRef;
    private readonly int _plainTracebackRef;
    private Action<LuaState>? _errorRaised;
    private bool _disposed;

    internal ScriptRuntime(NLua.Lua lua)
    {
        State = lua.State;
        LuaRaise.Install(State);
        _self = GCHandle.Alloc(this);
        Converter = new ScriptConverter(this, new NLuaAccess(lua));
        Delegates = new ScriptDelegates(this);

        State.GetGlobal("debug");
        State.GetField(-1, "traceback");
        State.PushCopy(-1);
        _tracebackRef = State.Ref(LuaRegistry.Index);
        _plainTracebackRef = State.Ref(LuaRegistry.Index);
        State.Pop(1);
        State.NewTable();
        _classTablesRef = State.Ref(LuaRegistry.Index);
        State.NewTable();
        _classIdsRef = State.Ref(LuaRegistry.Index);

        // NLua's per-type __index asks get_object_member, from its own environment table, for members it has not cached yet.
        State.GetField(LuaRegistry.Index, "luaNet_indexfunction");
        State.GetUpValue(-1, 1);
        PushClosure(State, ObjectIndexFunction);
        State.SetField(-2, "get_object_member");
        State.Pop(2);
    }

    /// <summary>The Lua state of the environment, for hot paths that use KeraLua directly.</summary>
    public LuaState State { get; }

    internal ScriptConverter Converter { get; }

    /// <summary>The delegates made from this environment's functions, one per function and delegate type.</summary>
    internal ScriptDelegates Delegates { get; }

    /// <summary>True once the environment is gone: its state must not be touched any more.</summary>
    internal bool IsDisposed => _disposed;

    /// <summary>Sets a global to the class table of a type.</summary>
    public void SetGlobalClass(string name, Type type)
    {
        PushClass(State, type);
        State.SetGlobal(name);
    }

    /// <summary>Pushes the class table of a type: static members, nested types and construction by calling it.</summary>
    internal void PushClass(LuaState lua, Type type)
    {
        if (_classIds.TryGetValue(type, out int id))
        {
            lua.RawGetInteger(LuaRegistry.Index, _classTablesRef);
            lua.RawGetInteger(-1, id);
            lua.Remove(-2);
            return;
        }
        id = _classTypes.Count + 1;
        _classTypes.Add(type);
        _classIds[type] = id;

        lua.NewTable();
        lua.CreateTable(0, 6);
        foreach (var (name, function) in new[] { ("__index", ClassIndexFunction), ("__newindex", ClassNewIndexFunction), ("__call", ClassCallFunction), ("__tostring", ClassToStringFunction) })
        {
            lua.PushLightUserData(GCHandle.ToIntPtr(_self));
            lua.PushInteger(id);
            LuaRaise.PushWrapped(lua, function, 2);
            lua.SetField(-2, name);
        }
        lua.PushString(type.Name);
        lua.SetField(-2, "__name");
        lua.SetMetaTable(-2);

        lua.RawGetInteger(LuaRegistry.Index, _classTablesRef);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
        lua.RawGetInteger(LuaRegistry.Index, _classIdsRef);
        lua.PushCopy(-2);
        lua.PushInteger(id);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    /// <summary>The type whose class table is at the slot, or null.</summary>
    internal Type? ClassOf(LuaState lua, int index)
    {
        index = lua.AbsIndex(index);
        lua.RawGetInteger(LuaRegistry.Index, _classIdsRef);
        lua.PushCopy(index);
        lua.RawGet(-2);
        long id = lua.IsInteger(-1) ? lua.ToInteger(-1) : 0;
        lua.Pop(2);
        return id > 0 ? _classTypes[(int)id - 1] : null;
    }

    /// <summary>Replaces NLua's setter on a type's object metatable with ours, once per type.</summary>
    internal void AdoptMetatable(LuaState lua, Type type, int index)
    {
        if (!_adopted.Add(type) || !lua.GetMetaTable(index)) return;
        PushClosure(lua, ObjectNewIndexFunction);
        lua.SetField(-2, "__newindex");
        lua.Pop(1);
    }

    internal ScriptFunction NewFunction(LuaState lua, int index)
    {
        DrainReleased(lua);
        lua.PushCopy(index);
        return new ScriptFunction(this, lua.Ref(LuaRegistry.Index));
    }

    internal ScriptTable NewTable(LuaState lua, int index)
    {
        DrainReleased(lua);
        lua.PushCopy(index);
        return new ScriptTable(this, lua.Ref(LuaRegistry.Index));
    }

    // After the environment is gone its registry is too: there is nothing left to release.
    internal void Release(int reference)
    {
        if (!_disposed) State.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Throws unless the reference can be used on this environment's stack now.</summary>
    private void CheckUsable(ScriptRef reference)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!reference.BelongsTo(this)) throw new ArgumentException("the script value belongs to another environment");
    }

    // Finalizer thread: queue only; the main thread releases on its next call into scripts.
    internal void ReleaseLater(int reference)
    {
        _released.Enqueue(reference);
        Interlocked.Increment(ref _releasedCount);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void DrainReleased(LuaState lua)
    {
        if (Volatile.Read(ref _releasedCount) != 0) ReleaseQueued(lua);
    }

    private void ReleaseQueued(LuaState lua)
    {
        while (_released.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref _releasedCount);
            lua.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>
    /// Told of every error that fails a call into scripts, inside the message handler, while the raising frame
    /// is still on the stack (the debugger stops there). Null goes back to the plain traceback handler.
    /// </summary>
    public Action<LuaState>? ErrorRaised
    {
        get => _errorRaised;
        set
        {
            _errorRaised = value;
            if (value == null) State.RawGetInteger(LuaRegistry.Index, _plainTracebackRef);
            else
            {
                State.PushLightUserData(GCHandle.ToIntPtr(_self));
                State.PushCClosure(ObservedTracebackFunction, 1);
            }
            State.RawSetInteger(LuaRegistry.Index, _tracebackRef);
        }
    }

    private static int ObservedTraceback(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var self = (ScriptRuntime)GCHandle.FromIntPtr(lua.ToUserData(LuaState.UpValueIndex(1))).Target!;
        lua.SetTop(1);
        self._errorRaised?.Invoke(lua);
        lua.SetTop(1);
        lua.RawGetInteger(LuaRegistry.Index, self._plainTracebackRef);
        lua.Insert(1);
        // Level 2 skips this handler, so the traceback starts at the raising function as the plain one does.
        lua.PushInteger(2);
        lua.Call(2, 1);
        return 1;
    }

    /// <summary>The value at a stack slot in its natural native form (the object behind a userdata handle), for inspection.</summary>
    public object? ToObject(LuaState lua, int index) => Converter.Natural(lua, index);

    /// <summary>Pushes the traceback handler; call below the function and its arguments.</summary>
    public void PushTraceback(LuaState lua) => lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);

    /// <summary>
    /// Calls the function below <paramref name="args"/> arguments, with the traceback handler at
    /// <paramref name="handler"/>; on error leaves the stack at handler - 1 and throws.
    /// </summary>
    public void ProtectedCall(LuaState lua, int args, int results, int handler)
    {
        if (lua.PCall(args, results, handler) == LuaStatus.OK) return;
        var message = ErrorText(lua, -1);
        lua.SetTop(handler - 1);
        throw new ScriptException(message);
    }

    private static string ErrorText(LuaState lua, int index) =>
        lua.Type(index) == LuaType.String ? lua.ToString(index, false) : lua.ToString(index, true) ?? lua.TypeName(index);

    internal object? Call(ScriptFunction function, ScriptTable? self, object?[] args, Type? result)
    {
        CheckUsable(function);
        if (self != null) CheckUsable(self);
        var lua = State;
        DrainReleased(lua);
        int handler = lua.GetTop() + 1;
        PushTraceback(lua);
        function.Push(lua);
        if (self != null) self.Push(lua);
        PushArguments(lua, args, handler);
        ProtectedCall(lua, args.Length + (self != null ? 1 : 0), result == null ? 0 : 1, handler);
        try { return result == null ? null : Result(lua, -1, result); }
        finally { lua.SetTop(handler - 1); }
    }

    /// <summary>
    /// A call through a delegate made from a script function. Native code may call one from any thread (a log
    /// callback from a worker); the state is the main thread's alone, so a call without a result from elsewhere
    /// runs on the main thread at the next frame, and one that needs a result there is refused.
    /// </summary>
    internal object? CallFromDelegate(ScriptFunction function, object?[] args, Type? result)
    {
        if (Thread.CurrentThread == _thread) return Call(function, null, args, result);
        if (result != null || !EngineRuntime.HasCurrent || EngineRuntime.Current.MainThread != _thread)
            throw new InvalidOperationException("a script function that returns a value can only be called on the main thread");
        EngineRuntime.Current.Post(() => { if (!_disposed) Call(function, null, args, null); });
        return null;
    }

    // A value that cannot be pushed leaves the stack as it was before the call began.
    private void PushArguments(LuaState lua, object?[] args, int handler)
    {
        try
        {
            foreach (var arg in args) Converter.Push(lua, arg);
        }
        catch
        {
            lua.SetTop(handler - 1);
            throw;
        }
    }

    /// <summary>
    /// Calls a held function with up to three arguments after an optional self, without an argument array;
    /// returns the first result in its natural form when asked.
    /// </summary>
    internal object? CallFixed(ScriptRef function, ScriptRef? self, int count, object? a, object? b, object? c, bool result) =>
        CallFixed<object?, object?, object?>(function, self, count, a, b, c, result);

    /// <summary>As the untyped form, with typed arguments that reach the stack without boxing.</summary>
    internal object? CallFixed<TA, TB, TC>(ScriptRef function, ScriptRef? self, int count, TA a, TB b, TC c, bool result)
    {
        CheckUsable(function);
        int selfCount = 0;
        if (self != null)
        {
            CheckUsable(self);
            selfCount = 1;
        }
        var lua = State;
        DrainReleased(lua);
        lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        function.Push(lua);
        self?.Push(lua);
        if (count > 0) PushArgument(lua, a, 2 + selfCount);
        if (count > 1) PushArgument(lua, b, 3 + selfCount);
        if (count > 2) PushArgument(lua, c, 4 + selfCount);
        // Addressed from the top, the handler below the function needs no stack-height query.
        int args = selfCount + count;
        if (lua.PCall(args, result ? 1 : 0, -(args + 2)) != LuaStatus.OK) throw Failure(lua);
        if (!result)
        {
            lua.Pop(1);
            return null;
        }
        try { return Converter.Natural(lua, -1); }
        finally { lua.Pop(2); }
    }

    // Numbers, booleans and texts cannot fail and are pushed here directly; P/Invokes inside a try block
    // are not inlined, so only the other values go through the unwinding path.
    private void PushArgument<T>(LuaState lua, T value, int below)
    {
        if (!ScriptConverter.PushUnboxed(lua, value)) PushOrUnwind(lua, value, below);
    }

    /// <summary>Pushes a value; when it cannot be pushed, takes back the <paramref name="below"/> values this call pushed first.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PushOrUnwind(LuaState lua, object? value, int below)
    {
        try
        {
            Converter.Push(lua, value);
        }
        catch
        {
            lua.Pop(below);
            throw;
        }
    }

    /// <summary>The error of a failed call whose handler sits just below the error value; both are popped.</summary>
    private static ScriptException Failure(LuaState lua)
    {
        var message = ErrorText(lua, -1);
        lua.Pop(2);
        return new ScriptException(message);
    }

    /// <summary>The value at a dotted path from a table (the global table when none) as the type; null when nil or unreachable.</summary>
    internal object? ValueAt(ScriptTable? root, string path, Type type)
    {
        if (root != null) CheckUsable(root);
        var lua = State;
        int top = lua.GetTop();
        if (root == null) lua.PushGlobalTable(); else root.Push(lua);
        try
        {
            foreach (var step in path.Split('.'))
            {
                if (lua.Type(-1) is not (LuaType.Table or LuaType.UserData)) return null;
                lua.GetField(-1, step);
                lua.Remove(-2);
            }
            return lua.IsNil(-1) ? null : Result(lua, -1, type);
        }
        finally { lua.SetTop(top); }
    }

    internal object? Result(LuaState lua, int index, Type type)
    {
        if (Converter.Score(lua, index, type) < 0 && !lua.IsNil(index))
            throw new InvalidCastException($"a script returned {lua.TypeName(index)} where {type.Name} was expected");
        return Converter.ToObject(lua, index, type);
    }

    internal object? GetField(ScriptTable table, string key, Type type)
    {
        CheckUsable(table);
        var lua = State;
        int top = lua.GetTop();
        table.Push(lua);
        lua.GetField(-1, key);
        try { return Result(lua, -1, type); }
        finally { lua.SetTop(top); }
    }

    internal void SetField(ScriptTable table, string key, object? value)
    {
        CheckUsable(table);
        var lua = State;
        int top = lua.GetTop();
        table.Push(lua);
        try { Converter.Push(lua, value); }
        catch
        {
            lua.SetTop(top);
            throw;
        }
        lua.SetField(-2, key);
        lua.Pop(1);
    }

    internal object? GetAt(ScriptTable table, int position, Type type)
    {
        CheckUsable(table);
        var lua = State;
        int top = lua.GetTop();
        table.Push(lua);
        lua.RawGetInteger(-1, position);
        try { return Result(lua, -1, type); }
        finally { lua.SetTop(top); }
    }

    internal int RawLength(ScriptTable table)
    {
        CheckUsable(table);
        table.Push(State);
        int n = (int)State.RawLen(-1);
        State.Pop(1);
        return n;
    }

    internal object? CallMethod(ScriptTable table, string key, object?[] args)
    {
        CheckUsable(table);
        var lua = State;
        int handler = lua.GetTop() + 1;
        PushTraceback(lua);
        table.Push(lua);
        if (lua.GetField(-1, key) != LuaType.Function)
        {
            lua.SetTop(handler - 1);
            return null;
        }
        lua.Insert(-2);
        PushArguments(lua, args, handler);
        ProtectedCall(lua, args.Length + 1, 1, handler);
        try { return Converter.Natural(lua, -1); }
        finally { lua.SetTop(handler - 1); }
    }

    private void PushClosure(LuaState lua, LuaFunction function)
    {
        lua.PushLightUserData(GCHandle.ToIntPtr(_self));
        LuaRaise.PushWrapped(lua, function, 1);
    }

    private void PushMethod(LuaState lua, MethodGroup group)
    {
        lua.PushLightUserData(GCHandle.ToIntPtr(_self));
        lua.PushLightUserData(group.Handle);
        LuaRaise.PushWrapped(lua, MethodCallFunction, 2);
    }

    public void Dispose()
    {
        _disposed = true;
        if (_self.IsAllocated) _self.Free();
    }

    // ---- functions called by Lua ----

    private static ScriptRuntime Of(LuaState lua) => (ScriptRuntime)GCHandle.FromIntPtr(lua.ToUserData(LuaState.UpValueIndex(1))).Target!;

    private Type ClassType(LuaState lua) => _classTypes[(int)lua.ToInteger(LuaState.UpValueIndex(2)) - 1];

    /// <summary>
    /// Runs a binding function. A failure becomes a Lua error naming the exception's type and message, raised
    /// by the function's Lua wrapper once the managed code has returned.
    /// </summary>
    private static int Guarded(IntPtr state, Func<LuaState, ScriptRuntime, int> body)
    {
        var lua = LuaState.FromIntPtr(state);
        try { return body(lua, Of(lua)); }
        catch (ScriptException e) { return LuaRaise.Fail(lua, e.Message, positioned: false); }
        catch (Exception e) { return LuaRaise.Fail(lua, Describe(e)); }
    }

    // Reflection wraps what a getter, setter or constructor throws; the script wants the thrower's own words.
    private static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is ScriptBindingException ? e.Message : $"{e.GetType().Name}: {e.Message}";
    }

    // (object, key) -> value, cacheable: NLua caches methods per type from the second result.
    private static int ObjectIndex(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var target = rt.Converter.NetObject(lua, 1);
        if (target == null)
        {
            lua.PushNil();
            lua.PushBoolean(false);
            return 2;
        }
        var type = target.GetType();
        rt.AdoptMetatable(lua, type, 1);
        var members = TypeMembers.Of(type);
        bool cacheable = false;
        if (lua.Type(2) == LuaType.String)
        {
            var name = lua.ToString(2, false);
            if (members.InstanceMethods.TryGetValue(name, out var group)) { rt.PushMethod(lua, group); cacheable = true; }
            else if (members.InstanceValues.TryGetValue(name, out var member)) rt.Converter.Push(lua, MemberValue(member, target));
            else if (members.Events.TryGetValue(name, out var e)) rt.Converter.Push(lua, new ScriptEvent(target, e));
            else if (target is IDictionary map) rt.Converter.Push(lua, map.Contains(name) ? map[name] : null);
            else lua.PushNil();
        }
        else if (lua.Type(2) == LuaType.Number) rt.Converter.Push(lua, Element(rt, lua, target, members));
        else lua.PushNil();
        lua.PushBoolean(cacheable);
        return 2;
    });

    private static object? Element(ScriptRuntime rt, LuaState lua, object target, TypeMembers members)
    {
        int i = (int)lua.ToInteger(2);
        if (target is Array array) return array.GetValue(i);
        if (target is IList list) return list[i];
        if (members.Indexer is { } indexer)
            return indexer.GetValue(target, [rt.Converter.ToObject(lua, 2, indexer.GetIndexParameters()[0].ParameterType)]);
        throw new ScriptBindingException($"{target.GetType().Name} cannot be indexed by number");
    }

    private static int ObjectNewIndex(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var target = rt.Converter.NetObject(lua, 1) ?? throw new ScriptBindingException("assignment to a field of a released object");
        var members = TypeMembers.Of(target.GetType());
        if (lua.Type(2) == LuaType.String)
        {
            var name = lua.ToString(2, false);
            if (!members.InstanceValues.TryGetValue(name, out var member))
                throw new ScriptBindingException($"{target.GetType().Name} has no field or property '{name}'");
            SetMember(rt, lua, member, target, 3);
            return 0;
        }
        if (lua.Type(2) == LuaType.Number)
        {
            int i = (int)lua.ToInteger(2);
            if (target is Array array) array.SetValue(rt.Arg(lua, 3, array.GetType().GetElementType()!), i);
            else if (target is IList list) list[i] = rt.Arg(lua, 3, ListElement(list));
            else throw new ScriptBindingException($"{target.GetType().Name} cannot be indexed by number");
            return 0;
        }
        throw new ScriptBindingException($"{target.GetType().Name} cannot take a {lua.TypeName(2)} key");
    });

    private static int ClassIndex(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var type = rt.ClassType(lua);
        if (lua.Type(2) != LuaType.String) { lua.PushNil(); return 1; }
        var name = lua.ToString(2, false);
        var members = TypeMembers.Of(type);
        if (members.StaticMethods.TryGetValue(name, out var group)) CacheInClass(lua, () => rt.PushMethod(lua, group));
        else if (members.StaticValues.TryGetValue(name, out var member)) rt.Converter.Push(lua, MemberValue(member, null));
        else if (members.NestedTypes.TryGetValue(name, out var nested)) CacheInClass(lua, () => rt.PushClass(lua, nested));
        else lua.PushNil();
        return 1;
    });

    private static void CacheInClass(LuaState lua, Action push)
    {
        push();
        lua.PushCopy(2);
        lua.PushCopy(-2);
        lua.RawSet(1);
    }

    private static int ClassNewIndex(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var type = rt.ClassType(lua);
        var name = lua.Type(2) == LuaType.String ? lua.ToString(2, false) : lua.TypeName(2);
        if (!TypeMembers.Of(type).StaticValues.TryGetValue(name, out var member))
            throw new ScriptBindingException($"{type.Name} has no static field or property '{name}'");
        SetMember(rt, lua, member, null, 3);
        return 0;
    });

    private static int ClassCall(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var type = rt.ClassType(lua);
        var constructors = TypeMembers.Of(type).Constructors;
        if (constructors == null || type.IsAbstract)
        {
            if (!type.IsValueType || lua.GetTop() > 1) throw new ScriptBindingException($"{type.Name} cannot be constructed");
            rt.Converter.Push(lua, Activator.CreateInstance(type));
            return 1;
        }
        if (type.IsValueType && lua.GetTop() == 1) { rt.Converter.Push(lua, Activator.CreateInstance(type)); return 1; }
        return constructors.Invoke(rt, lua, 2, null);
    });

    private static int ClassToString(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        lua.PushString($"class {rt.ClassType(lua).FullName}");
        return 1;
    });

    private static int MethodCall(IntPtr state) => Guarded(state, static (lua, rt) =>
    {
        var group = (MethodGroup)GCHandle.FromIntPtr(lua.ToUserData(LuaState.UpValueIndex(2))).Target!;
        if (!group.IsInstance) return group.Invoke(rt, lua, 1, null);
        var target = rt.Converter.NetObject(lua, 1);
        if (target == null || !group.DeclaringType.IsInstanceOfType(target))
            throw new ScriptBindingException($"{group.DeclaringType.Name}.{group.Name} needs its object first (call it with ':')");
        return group.Invoke(rt, lua, 2, target);
    });

    // ---- members ----

    private static object? MemberValue(MemberInfo member, object? target) => member switch
    {
        PropertyInfo p => p.CanRead ? p.GetValue(target) : throw new ScriptBindingException($"{p.DeclaringType?.Name}.{p.Name} is write-only"),
        FieldInfo f => f.GetValue(target),
        _ => null,
    };

    private static void SetMember(ScriptRuntime rt, LuaState lua, MemberInfo member, object? target, int value)
    {
        switch (member)
        {
            case PropertyInfo p when p.CanWrite: p.SetValue(target, rt.Arg(lua, value, p.PropertyType)); break;
            case FieldInfo f when !f.IsInitOnly && !f.IsLiteral: f.SetValue(target, rt.Arg(lua, value, f.FieldType)); break;
            default: throw new ScriptBindingException($"{member.DeclaringType?.Name}.{member.Name} is read-only");
        }
    }

    /// <summary>A Lua value converted for a native slot of the given type, or a clear error.</summary>
    internal object? Arg(LuaState lua, int index, Type type)
    {
        if (Converter.Score(lua, index, type) < 0)
            throw new ScriptBindingException($"{lua.TypeName(index)} cannot become {type.Name}");
        return Converter.ToObject(lua, index, type);
    }

    private static Type ListElement(IList list) =>
        list.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
}
