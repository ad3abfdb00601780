using System.Collections;
using System.Reflection;
using GameShell.Script;

namespace GameShell.ScriptApi;

/// <summary>
/// The types the API documents and the LuaCATS name of every type a member mentions: the class globals, their
/// nested classes, and every type of the shell or the engine that a documented member takes or gives, with
/// their base classes. Other native types are described by what a script holds of them.
/// </summary>
internal sealed class LuaTypeCatalog
{
    private readonly List<Type> _documented = new();
    private readonly Dictionary<Type, string> _names = new();
    private readonly HashSet<Type> _globals;

    public LuaTypeCatalog(IEnumerable<Type> classGlobals)
    {
        _globals = classGlobals.ToHashSet();
        var pending = new Queue<Type>(_globals);
        while (pending.Count > 0)
        {
            var type = pending.Dequeue();
            if (_names.ContainsKey(type) || !Documentable(type)) continue;
            _names[type] = "";
            _documented.Add(type);
            foreach (var next in Mentioned(type)) pending.Enqueue(next);
        }
        // Class globals keep their own names; a nested class is named through its parent, as scripts reach it;
        // a name two types would share is given to the first, the other is named with its namespace.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in _documented) _names[type] = NameFor(type, taken);
    }

    private string NameFor(Type type, HashSet<string> taken)
    {
        if (_names.TryGetValue(type, out var known) && known.Length > 0) return known;
        string name = type.IsNested && _names.ContainsKey(type.DeclaringType!)
            ? NameFor(type.DeclaringType!, taken) + "." + type.Name
            : type.Name;
        if (!taken.Add(name))
        {
            name = type.FullName!.Replace('+', '.');
            taken.Add(name);
        }
        return _names[type] = name;
    }

    /// <summary>The documented types, class globals first.</summary>
    public IReadOnlyList<Type> Documented => _documented;

    public bool IsGlobal(Type type) => _globals.Contains(type);

    public string NameOf(Type type) => _names[type];

    /// <summary>The LuaCATS type of a value of this type as a script sees it.</summary>
    public string LuaType(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } inner) return LuaType(inner) + "?";
        if (type == typeof(object)) return "any";
        if (type == typeof(ScriptTable)) return "table";
        if (type == typeof(ScriptFunction)) return "function";
        if (_names.TryGetValue(type, out var name)) return name;
        if (type == typeof(void)) return "nil";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[])) return "string";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type.IsPrimitive || type.IsEnum) return "integer";
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke) return FunctionType(invoke);
        if (type.IsArray) return LuaType(type.GetElementType()!) + "[]";
        if (DictionaryTypes(type) is var (key, value)) return $"table<{LuaType(key)}, {LuaType(value)}>";
        if (SequenceElement(type) is { } element) return LuaType(element) + "[]";
        return "any";
    }

    /// <summary>A callback as a function type: <c>fun(name: type, ...): result</c>.</summary>
    public string FunctionType(MethodInfo invoke)
    {
        var parameters = string.Join(", ", invoke.GetParameters().Select((p, i) => $"{LuaNames.Parameter(p.Name, i)}: {LuaType(p.ParameterType)}"));
        return invoke.ReturnType == typeof(void) ? $"fun({parameters})" : $"fun({parameters}): {LuaType(invoke.ReturnType)}";
    }

    private static bool Documentable(Type type) =>
        !type.IsGenericType && !type.IsGenericParameter && !type.IsPointer && !type.IsByRef && !type.IsArray
        && !typeof(Delegate).IsAssignableFrom(type) && !type.Name.Contains('<')
        // Script tables and functions held by native code are plain Lua values to a script.
        && type != typeof(ScriptTable) && type != typeof(ScriptFunction)
        && (type.IsPublic || type.IsNestedPublic);

    // Only the shell's and the engine's own types are followed; a class global of another library is documented but its neighbours are not.
    private static bool Ours(Type type) => type.Namespace?.StartsWith("GameShell", StringComparison.Ordinal) == true;

    private static IEnumerable<Type> Mentioned(Type type)
    {
        var members = ScriptMembers.Of(type);
        var found = new List<Type>(members.NestedTypes);
        if (type.BaseType is { } baseType) found.Add(baseType);
        foreach (var (_, method, _) in members.InstanceMethods.Concat(members.StaticMethods)) found.AddRange(Signature(method));
        foreach (var ctor in members.Constructors) found.AddRange(Signature(ctor));
        foreach (var value in members.InstanceValues.Concat(members.StaticValues)) found.Add(ValueType(value));
        foreach (var e in members.Events) found.Add(e.EventHandlerType!);
        if (members.Indexer is { } indexer) found.Add(indexer.PropertyType);
        return found.SelectMany(Unwrap).Where(Ours);
    }

    private static IEnumerable<Type> Signature(MethodBase method)
    {
        foreach (var p in method.GetParameters()) yield return p.ParameterType;
        if (method is MethodInfo m) yield return m.ReturnType;
    }

    /// <summary>The types a type is made of as a script sees them: elements, callback parameters and results.</summary>
    private static IEnumerable<Type> Unwrap(Type type)
    {
        if (type.IsByRef || type.IsArray) type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            return Signature(invoke).SelectMany(Unwrap);
        if (type.IsGenericType) return type.GetGenericArguments().SelectMany(Unwrap);
        return [type];
    }

    internal static Type ValueType(MemberInfo member) => member switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => typeof(object),
    };

    private static (Type, Type)? DictionaryTypes(Type type)
    {
        var map = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>) ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return map == null ? null : (map.GetGenericArguments()[0], map.GetGenericArguments()[1]);
    }

    private static Type? SequenceElement(Type type)
    {
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return null;
        var sequence = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>) ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return sequence?.GetGenericArguments()[0];
    }
}
