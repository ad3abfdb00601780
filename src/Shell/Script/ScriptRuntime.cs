using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using GameShell.Engine.Core;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The binding of one Lua environment. It owns the pieces with one job each — object handles
/// (<see cref="ObjectHandles"/>), type metatables (<see cref="TypeMetatables"/>), class tables
/// (<see cref="ClassTables"/>), conversions (<see cref="ScriptConverter"/>), delegates of script functions
/// (<see cref="ScriptDelegates"/>) — and does the calls into scripts: script values held by native code and
/// calls with a traceback.
/// </summary>
public sealed class ScriptRuntime : IDisposable
{
    // Held statically so the delegate handed to native Lua is never collected.
    private static readonly LuaFunction ObservedTracebackFunction = ObservedTraceback;

    private readonly GCHandle _self;
    private readonly Thread _thread = Thread.CurrentThread;
    private readonly ConcurrentQueue<int> _released = new();
    private int _releasedCount;
    // The slot calls push as their message handler: the plain traceback, or the observing one while someone watches errors.
    private readonly int _tracebackRef;
    private readonly int _plainTracebackRef;
    private Action<LuaState>? _errorRaised;
    private readonly Lifecycle? _lifecycle;
    private bool _disposed;

    internal ScriptRuntime(LuaState lua)
    {
        State = lua;
        _self = GCHandle.Alloc(this);
        var glue = new LuaGlue(lua);
        Metatables = new TypeMetatables(this, glue);
        Handles = new ObjectHandles(lua, Metatables);
        Classes = new ClassTables(this, lua, glue);
        Glue = glue;
        Converter = new ScriptConverter(this);
        Delegates = new ScriptDelegates(this);
        // Scripts hand out the objects of the engine running on this thread; a destroyed one is let go at once.
        if (EngineRuntime.HasCurrent && EngineRuntime.Current.IsMainThread)
        {
            _lifecycle = EngineRuntime.Current.Lifecycle;
            _lifecycle.Destroyed += Handles.Forget;
        }

        State.GetGlobal("debug");
        State.GetField(-1, "traceback");
        State.PushCopy(-1);
        _tracebackRef = State.Ref(LuaRegistry.Index);
        _plainTracebackRef = State.Ref(LuaRegistry.Index);
        State.Pop(1);
    }

    /// <summary>The Lua state of the environment, for hot paths that use KeraLua directly.</summary>
    public LuaState State { get; }

    internal ScriptConverter Converter { get; }

    /// <summary>The delegates made from this environment's functions, one per function and delegate type.</summary>
    internal ScriptDelegates Delegates { get; }

    internal ObjectHandles Handles { get; }

    internal TypeMetatables Metatables { get; }

    internal ClassTables Classes { get; }

    internal LuaGlue Glue { get; }

    /// <summary>Recent script texts, so repeated ones reach native code without an allocation.</summary>
    internal LuaStrings Strings { get; } = new();

    /// <summary>True once the environment is gone: its state must not be touched any more.</summary>
    internal bool IsDisposed => _disposed;

    /// <summary>Sets a global to the class table of a type.</summary>
    public void SetGlobalClass(string name, Type type)
    {
        Classes.Push(State, type);
        State.SetGlobal(name);
    }

    /// <summary>Pushes this environment as the light userdata that native functions find as their first upvalue.</summary>
    internal void PushSelf(LuaState lua) => lua.PushLightUserData(GCHandle.ToIntPtr(_self));

    /// <summary>Pushes the raising Lua function that calls a method group.</summary>
    internal unsafe void PushMethod(LuaState lua, MethodGroup group)
    {
        NativeEntries.PushMethod(lua.Handle, GCHandle.ToIntPtr(_self), group);
        if (group.WrappedValues >= 0) Glue.WrapFixed(lua, group.WrappedValues);
        else if (group.ReturnsOneAtMost) Glue.WrapOne(lua);
        else Glue.Wrap(lua);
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
        var observer = ScriptCallProbe.Observer;
        bool watched = ScriptCallProbe.MembersWatched;
        long outer = watched ? ScriptCallProbe.EnteringLua() : 0;
        observer?.Calling(lua.Handle, handler + 1);
        var status = lua.PCall(args, results, handler);
        observer?.Returned();
        if (watched) ScriptCallProbe.LeftLua(outer);
        if (status == LuaStatus.OK) return;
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
        LuaNative.lua_rawgeti(lua.Handle, LuaNative.RegistryIndex, _tracebackRef);
        function.Push(lua);
        self?.Push(lua);
        if (count > 0) PushArgument(lua, a, 2 + selfCount);
        if (count > 1) PushArgument(lua, b, 3 + selfCount);
        if (count > 2) PushArgument(lua, c, 4 + selfCount);
        // Addressed from the top, the handler below the function needs no stack-height query.
        int args = selfCount + count;
        var observer = ScriptCallProbe.Observer;
        bool watched = ScriptCallProbe.MembersWatched;
        long outer = watched ? ScriptCallProbe.EnteringLua() : 0;
        observer?.Calling(lua.Handle, -(args + 1));
        var status = lua.PCall(args, result ? 1 : 0, -(args + 2));
        observer?.Returned();
        if (watched) ScriptCallProbe.LeftLua(outer);
        if (status != LuaStatus.OK) throw Failure(lua);
        // The handler (and the result) off the stack through the entry that skips the GC transition.
        if (!result)
        {
            LuaNative.lua_settop(lua.Handle, -2);
            return null;
        }
        try { return Converter.Natural(lua, -1); }
        finally { LuaNative.lua_settop(lua.Handle, -3); }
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

    public void Dispose()
    {
        if (_lifecycle != null) _lifecycle.Destroyed -= Handles.Forget;
        _disposed = true;
        if (_self.IsAllocated) _self.Free();
    }

    /// <summary>A Lua value converted for a native slot of the given type, or a clear error.</summary>
    internal object? Arg(LuaState lua, int index, Type type)
    {
        if (Converter.Score(lua, index, type) < 0)
            throw new ScriptBindingException($"{lua.TypeName(index)} cannot become {type.Name}");
        return Converter.ToObject(lua, index, type);
    }
}
