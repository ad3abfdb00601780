/*
 * Turns values into JSON rows one level at a time. Describe and DescribeNative build a row and
 * store an expandable value as a scope, whose number goes out in that row. When the client sends
 * the number back, Children finds the scope and lists its contents, which adds scopes for nested
 * values, so a cyclic table or object is followed only as far as the client opens it. The Lua
 * methods share the state's stack and one frame record, and must leave the stack at the height
 * they found it. StopContext creates a view per stop and disposes it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using GameShell.Script;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>
/// Shows Lua values to the client as DAP variables: texts quoted, tables and userdata expandable (userdata as
/// their native type with its fields and properties). The references it hands out live until <see cref="Dispose"/>,
/// which the session calls when the game goes on.
/// </summary>
internal sealed class VariableView : IDisposable
{
    private const int MaxChildren = 1000;
    private const int MaxText = 500;

    private readonly LuaState _lua;
    private readonly ScriptRuntime _runtime;
    /// <summary>
    /// A reference is a position here plus one, so entries must not be removed or reordered before
    /// Dispose.
    /// </summary>
    private readonly List<VariableScope> _scopes = new();
    /// <summary>
    /// Shared by Locals, Upvalues and FunctionText; each overwrites what the one before left in it.
    /// </summary>
    private readonly LuaFrameRecord _record = new();

    public VariableView(LuaState lua, ScriptRuntime runtime)
    {
        _lua = lua;
        _runtime = runtime;
    }

    public int Add(VariableScope scope)
    {
        _scopes.Add(scope);
        // The count after adding is the reference: the first scope gets 1, which leaves 0 to mean
        // "nothing to expand".
        return _scopes.Count;
    }

    /// <summary>The variable for the value at a stack slot; the stack is left as it was.</summary>
    public JsonObject Describe(string name, int index)
    {
        var lua = _lua;
        // Made absolute because the cases below push values: with -1, a push would make the index
        // mean the new top.
        index = lua.AbsIndex(index);
        var type = lua.Type(index);
        int reference = 0;
        string value, typeName = lua.TypeName(type);
        switch (type)
        {
            case LuaType.Nil: value = "nil"; break;
            case LuaType.Boolean: value = lua.ToBoolean(index) ? "true" : "false"; break;
            case LuaType.Number:
                // ToString turns a number into a string in its own slot, so it works on a copy and
                // the caller's value stays a number.
                lua.PushCopy(index);
                value = lua.ToString(-1, false);
                lua.Pop(1);
                break;
            case LuaType.String: value = Quote(lua.ToString(index, false)); break;
            case LuaType.Table:
                value = $"table: 0x{lua.ToPointer(index):x}";
                reference = Hold(index);
                break;
            case LuaType.Function: value = FunctionText(index); break;
            case LuaType.UserData:
            {
                var native = _runtime.ToObject(lua, index);
                if (native == null)
                {
                    // With no native object behind it, the userdata is held like a table;
                    // expanding it can then show its metatable.
                    value = $"userdata: 0x{lua.ToPointer(index):x}";
                    reference = Hold(index);
                    break;
                }
                return DescribeNative(name, native);
            }
            default: value = $"{typeName}: 0x{lua.ToPointer(index):x}"; break;
        }
        return Variable(name, value, typeName, reference);
    }

    /// <summary>The variable for a native value: its type's name, and its members when it has any.</summary>
    public JsonObject DescribeNative(string name, object? value)
    {
        if (value == null) return Variable(name, "null", "null", 0);
        var type = value.GetType();
        // Numbers are formatted with the invariant culture, so 1.5 reads the same on every
        // machine. Bool has its own arm to give Lua's lowercase spelling.
        string text = value switch
        {
            string s => Quote(s),
            bool b => b ? "true" : "false",
            IFormattable f when type.IsPrimitive || type.IsEnum || value is decimal => f.ToString(null, CultureInfo.InvariantCulture),
            _ => NativeText(value, type),
        };
        bool expandable = value is not string && !type.IsPrimitive && !type.IsEnum && value is not decimal;
        return Variable(name, text, type.FullName ?? type.Name, expandable ? Add(new VariableScope.Native(value)) : 0);
    }

    public IEnumerable<JsonObject> Children(int reference)
    {
        // An unknown reference gives an empty list, and so does any reference after Dispose, which
        // empties the scopes.
        if (reference < 1 || reference > _scopes.Count) return [];
        return _scopes[reference - 1] switch
        {
            VariableScope.Locals l => Locals(l.Level),
            VariableScope.Upvalues u => Upvalues(u.Level),
            VariableScope.LuaValue v => LuaChildren(v.Reference),
            VariableScope.Native n => NativeChildren(n.Value),
            _ => [],
        };
    }

    private List<JsonObject> Locals(int level)
    {
        var result = new List<JsonObject>();
        if (!_record.At(_lua, level)) return result;
        for (int n = 1; ; n++)
        {
            var name = _lua.GetLocal(_record.Pointer, n);
            // GetLocal pushes a value only when it returns a name, so there is nothing to pop on
            // this exit.
            if (name == null) break;
            // Lua puts names in parentheses on slots that are no declared variable, such as
            // temporaries and loop state. They are skipped, but their value is still popped below.
            if (!name.StartsWith('(')) result.Add(Describe(name, -1));
            _lua.Pop(1);
        }
        return result;
    }

    private List<JsonObject> Upvalues(int level)
    {
        var result = new List<JsonObject>();
        if (!_record.At(_lua, level)) return result;
        // "f" pushes the frame's function; it stays under the upvalues during the loop and the
        // last Pop removes it.
        _record.Fill(_lua, "f");
        int function = _lua.GetTop();
        for (int n = 1; ; n++)
        {
            var name = _lua.GetUpValue(function, n);
            if (name == null) break;
            // Upvalues of C functions have an empty name, so they show by position: the second as
            // "?2".
            if (name != "_ENV") result.Add(Describe(name.Length == 0 ? $"?{n}" : name, -1));
            _lua.Pop(1);
        }
        _lua.Pop(1);
        return result;
    }

    private List<JsonObject> LuaChildren(int reference)
    {
        var lua = _lua;
        var entries = new List<(int Order, double Number, string Name, JsonObject Variable)>();
        lua.RawGetInteger(LuaRegistry.Index, reference);
        int table = lua.GetTop();
        if (lua.Type(table) == LuaType.Table)
        {
            lua.PushNil();
            // Next takes the key off the stack and pushes the following key and value. The loop
            // therefore pops the value alone and must leave the key unchanged. It reads the table
            // raw, without running a __pairs metamethod.
            while (lua.Next(table))
            {
                if (entries.Count == MaxChildren)
                {
                    // Leaving early, both the key and the value are still on the stack; when Next
                    // ends the loop itself, neither is.
                    lua.Pop(2);
                    break;
                }
                var (order, number, name) = KeyName(-2);
                entries.Add((order, number, name, Describe(name, -1)));
                lua.Pop(1);
            }
        }
        // Number keys come first by value, then strings, then other keys, so [2] precedes [10].
        // The limit applies before sorting: a larger table shows the first 1000 entries in
        // traversal order, not the lowest keys.
        var result = entries.OrderBy(e => e.Order).ThenBy(e => e.Number).ThenBy(e => e.Name, StringComparer.Ordinal).Select(e => e.Variable).ToList();
        // GetMetaTable pushes nothing when there is no metatable, hence the Pop inside the branch;
        // the Pop after it removes the held value.
        if (lua.GetMetaTable(table))
        {
            result.Add(Describe("(metatable)", -1));
            lua.Pop(1);
        }
        lua.Pop(1);
        return result;
    }

    private (int Order, double Number, string Name) KeyName(int index)
    {
        var lua = _lua;
        switch (lua.Type(index))
        {
            case LuaType.String: return (1, 0, lua.ToString(index, false));
            case LuaType.Number:
                // Converting the key in place would turn the number 1 into the string "1", and the
                // caller's next call to Next would fail or lose its place.
                lua.PushCopy(index);
                var text = lua.ToString(-1, false);
                lua.Pop(1);
                return (0, lua.ToNumber(index), $"[{text}]");
            default: return (2, 0, $"[{Describe("", index)["value"]}]");
        }
    }

    private List<JsonObject> NativeChildren(object value)
    {
        var result = new List<JsonObject>();
        if (value is IEnumerable items and not string)
        {
            int i = 0;
            foreach (var item in items)
            {
                // The limit also ends a sequence that would go on without end.
                if (i == MaxChildren) break;
                result.Add(DescribeNative($"[{i++}]", item));
            }
            // An array is fully told by its items; other collections go on to list members such as
            // Count as well.
            if (value is Array) return result;
        }
        var type = value.GetType();
        // A member hidden by a derived one of the same name shows once, as the derived type sees it.
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance).Where(m => m is FieldInfo or PropertyInfo)
            .GroupBy(m => m.Name).Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());
        foreach (var member in members.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            object? memberValue;
            try
            {
                switch (member)
                {
                    case FieldInfo f: memberValue = f.GetValue(value); break;
                    // Reading a property runs its getter in the game. Indexers are passed over
                    // because they need arguments.
                    case PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0: memberValue = p.GetValue(value); break;
                    default: continue;
                }
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what a getter throws, so the inner exception is shown in the
                // member's place and the other members still appear.
                result.Add(Variable(member.Name, $"({e.InnerException?.GetType().Name}: {e.InnerException?.Message})", "error", 0));
                continue;
            }
            result.Add(DescribeNative(member.Name, memberValue));
        }
        return result;
    }

    private static int Depth(Type? type)
    {
        // Counts the type and its bases: object is 1, a class directly under it 2. A derived type
        // thus ranks above its base, and null gives 0.
        int depth = 0;
        for (; type != null; type = type.BaseType) depth++;
        return depth;
    }

    private int Hold(int index)
    {
        // Ref pops what it stores, so a copy is pushed and the original slot stays. The registry
        // entry keeps the value from being collected until Dispose frees it.
        _lua.PushCopy(index);
        return Add(new VariableScope.LuaValue(_lua.Ref(LuaRegistry.Index)));
    }

    private string FunctionText(int index)
    {
        _lua.PushCopy(index);
        // The ">" form takes the function from the stack top and pops it, so no Pop follows.
        _lua.GetInfo(">S", _record.Pointer);
        var where = _record.What == "C" ? "native" : $"{SourceText.Describe(_record.Source)}:{_record.LineDefined}";
        return $"function: {where}";
    }

    private static string NativeText(object value, Type type)
    {
        string? text;
        // One object whose ToString throws must not cost the client the whole list.
        try { text = value.ToString(); }
        catch (Exception e) { text = $"({e.GetType().Name} from ToString)"; }
        // A ToString that merely repeats the type's name adds nothing, so the short name stands
        // alone; a type Item whose text is "x3" reads "Item x3".
        return text == null || text == type.FullName || text == type.ToString() ? type.Name : $"{type.Name} {text}";
    }

    private static string Quote(string text)
    {
        var sb = new StringBuilder("\"");
        // The cut at 500 characters comes before escaping, so the result can be longer than that.
        // Control characters without their own arm become decimal escapes, such as \7.
        foreach (var c in text.Length > MaxText ? text[..MaxText] : text)
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < ' ' => $"\\{(int)c}",
                _ => c.ToString(),
            });
        if (text.Length > MaxText) sb.Append('…');
        return sb.Append('"').ToString();
    }

    private static JsonObject Variable(string name, string value, string type, int reference) =>
        new() { ["name"] = name, ["value"] = value, ["type"] = type, ["variablesReference"] = reference };

    public void Dispose()
    {
        // Registry entries outlive this object unless released, so this must run while the Lua
        // state is still open, and before the list that holds their numbers is cleared.
        foreach (var scope in _scopes)
            if (scope is VariableScope.LuaValue v) _lua.Unref(LuaRegistry.Index, v.Reference);
        _scopes.Clear();
        _record.Dispose();
    }
}
