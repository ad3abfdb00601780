using System.Diagnostics;
using GameShell.Engine.Platform;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>
/// Runs a client's expression or statement in a frame's context: its locals and upvalues are visible by name
/// before the globals, and assigning to one writes it back into the frame. Without a frame, in the globals.
/// The evaluated code runs under a count hook of its own, so an endless loop ends after <see cref="TimeLimit"/> (or
/// when the game is asked to quit).
/// </summary>
internal sealed class FrameEvaluator : IDisposable
{
    // The environment of the evaluated chunk: frame variables (as slots, so nil values still shadow globals), then globals.
    private const string EnvironmentChunk = """
        local vars, G = ...
        return setmetatable({}, {
          __index = function(_, k) local slot = vars[k] if slot then return slot.v end return G[k] end,
          __newindex = function(_, k, v) local slot = vars[k] if slot then slot.v = v slot.set = true else G[k] = v end end,
        })
        """;

    /// <summary>How long evaluated code may run.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(5);

    // The guard hook, called every GuardInstructions instructions: it raises the error once the time is up.
    private const int GuardInstructions = 1000;
    private const string GuardChunk = """
        local stopped = ...
        return function()
          local why = stopped()
          if why then error(why, 0) end
        end
        """;

    // Held statically so the function handed to native Lua is never collected.
    private static readonly LuaFunction StoppedFunction = Stopped;
    // The evaluation in progress on this thread (one at a time per Lua state, so per thread).
    [ThreadStatic] private static long _deadline;

    private readonly LuaState _lua;
    private readonly LuaFrameRecord _record = new();

    public FrameEvaluator(LuaState lua) => _lua = lua;

    /// <summary>
    /// Evaluates <paramref name="code"/> at a frame level (null: globals). On success the results are pushed
    /// and their count returned; on failure nothing is left on the stack and the error is thrown.
    /// </summary>
    public int Evaluate(string code, int? level)
    {
        var lua = _lua;
        int top = lua.GetTop();
        if (lua.LoadString("return " + code, "=eval") != LuaStatus.OK)
        {
            lua.Pop(1);
            if (lua.LoadString(code, "=eval") != LuaStatus.OK) throw Failure(top);
        }
        int chunk = lua.GetTop();
        var slots = new Dictionary<string, (bool Local, int Index)>(StringComparer.Ordinal);
        int vars = 0, function = 0;
        if (level is { } l && _record.At(lua, l))
        {
            lua.NewTable();
            vars = lua.GetTop();
            _record.Fill(lua, "f");
            function = lua.GetTop();
            for (int n = 1; lua.GetUpValue(function, n) is { } name; n++)
                Slot(slots, vars, name, false, n);
            _record.At(lua, l);
            for (int n = 1; lua.GetLocal(_record.Pointer, n) is { } name; n++)
                Slot(slots, vars, name, true, n);
            if (lua.LoadString(EnvironmentChunk, "=eval environment") != LuaStatus.OK) throw Failure(top);
            lua.PushCopy(vars);
            lua.PushGlobalTable();
            if (lua.PCall(2, 1, 0) != LuaStatus.OK) throw Failure(top);
            lua.SetUpValue(chunk, 1);
        }
        int before = lua.GetTop();
        lua.PushCopy(chunk);
        if (Guarded(lua) != LuaStatus.OK) throw Failure(top);
        int count = lua.GetTop() - before;
        if (vars != 0) WriteBack(slots, vars, function, level!.Value);
        // Results go down to where the chunk began.
        for (int i = 0; i < count; i++)
        {
            lua.PushCopy(before + 1 + i);
            lua.Replace(top + 1 + i);
        }
        lua.SetTop(top + count);
        return count;
    }

    /// <summary>
    /// Calls the function on top of the stack, leaving its results or its error in its place. It runs in a thread of
    /// its own with the guard as that thread's only hook: the state's own hooks stay as they are, and the guard works
    /// inside a stop too, where the stopped thread runs no hooks.
    /// </summary>
    private static LuaStatus Guarded(LuaState lua)
    {
        var thread = lua.NewThread();
        lua.Insert(-2);
        lua.XMove(thread, 1);
        PushDebugFunction(lua, "sethook");
        lua.PushCopy(-2);
        lua.LoadString(GuardChunk, "=eval guard");
        lua.PushCFunction(StoppedFunction);
        lua.Call(1, 1);
        lua.PushString("");
        lua.PushInteger(GuardInstructions);
        // Protected: a game that took the debug library away gets a refused evaluation, not a broken state.
        if (lua.PCall(4, 0, 0) != LuaStatus.OK)
        {
            var problem = lua.ToString(-1, false);
            lua.Pop(2);
            lua.PushString($"evaluation refused: no time limit can be set ({problem})");
            return LuaStatus.ErrRun;
        }
        _deadline = Stopwatch.GetTimestamp() + (long)(TimeLimit.TotalSeconds * Stopwatch.Frequency);
        var status = thread.Resume(lua, 0, out int results);
        if (status == LuaStatus.Yield)
        {
            thread.SetTop(0);
            thread.PushString("evaluation stopped: it yielded");
            results = 1;
            status = LuaStatus.ErrRun;
        }
        else if (status != LuaStatus.OK) results = 1;
        // The results (or the error) take the thread's place on the stack.
        thread.XMove(lua, results);
        lua.Remove(-results - 1);
        return status;
    }

    // The library as it was loaded: a script that replaced the global "debug" does not change what the guard calls.
    private static void PushDebugFunction(LuaState lua, string name)
    {
        lua.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        lua.GetField(-1, "debug");
        lua.GetField(-1, name);
        lua.Remove(-2);
        lua.Remove(-2);
    }

    private static int Stopped(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        if (Application.QuitRequested) lua.PushString("evaluation stopped: the game is quitting");
        else if (Stopwatch.GetTimestamp() > _deadline) lua.PushString($"evaluation stopped: still running after {TimeLimit.TotalSeconds:0} s");
        else lua.PushNil();
        return 1;
    }

    /// <summary>True when the expression's first result is neither nil nor false; evaluation errors are thrown.</summary>
    public bool IsTrue(string expression, int level)
    {
        int top = _lua.GetTop();
        int count = Evaluate(expression, level);
        bool result = count > 0 && _lua.ToBoolean(top + 1);
        _lua.SetTop(top);
        return result;
    }

    private void Slot(Dictionary<string, (bool, int)> slots, int vars, string name, bool local, int index)
    {
        var lua = _lua;
        if (name.Length == 0 || name.StartsWith('(') || name == "_ENV")
        {
            lua.Pop(1);
            return;
        }
        lua.NewTable();
        lua.Insert(-2);
        lua.SetField(-2, "v");
        lua.SetField(vars, name);
        // Later locals are the inner ones, and locals hide upvalues of the same name.
        slots[name] = (local, index);
    }

    private void WriteBack(Dictionary<string, (bool Local, int Index)> slots, int vars, int function, int level)
    {
        var lua = _lua;
        foreach (var (name, (local, index)) in slots)
        {
            lua.GetField(vars, name);
            lua.GetField(-1, "set");
            bool set = lua.ToBoolean(-1);
            lua.Pop(1);
            if (set)
            {
                lua.GetField(-1, "v");
                if (local)
                {
                    _record.At(lua, level);
                    if (lua.SetLocal(_record.Pointer, index) == null) lua.Pop(1);
                }
                else if (lua.SetUpValue(function, index) == null) lua.Pop(1);
            }
            lua.Pop(1);
        }
    }

    private EvaluationException Failure(int top)
    {
        var message = _lua.Type(-1) == LuaType.String ? _lua.ToString(-1, false) : $"({_lua.TypeName(-1)} error)";
        _lua.SetTop(top);
        return new EvaluationException(message);
    }

    public void Dispose() => _record.Dispose();
}
