using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>
/// Runs a client's expression or statement in a frame's context: its locals and upvalues are visible by name
/// before the globals, and assigning to one writes it back into the frame. Without a frame, in the globals.
/// Hooks do not see this code: it runs inside a stop, where the hook ignores everything.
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
        if (lua.PCall(0, -1, 0) != LuaStatus.OK) throw Failure(top);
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
