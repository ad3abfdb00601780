using System.Globalization;
using System.Reflection;
using System.Text;
using GameShell.Script;

namespace GameShell.ScriptApi;

/// <summary>
/// The LuaCATS definition file of one type: its class with fields, indexer and constructors, its methods with
/// parameters and results (callbacks as function types), or an enum with its values.
/// </summary>
internal static class LuaClassDoc
{
    /// <summary>The first line of every file the writer makes, by which it knows its own files again.</summary>
    public const string Header = "---@meta GameShell script API (written by GameShell.Player --write-lua-api; do not edit)";

    private static readonly NullabilityInfoContext Nullability = new();

    public static string Write(Type type, LuaTypeCatalog catalog)
    {
        var text = new StringBuilder().Append(Header).Append('\n');
        var name = catalog.NameOf(type);
        if (type.IsEnum) WriteEnum(text, type, name, catalog.IsGlobal(type));
        else WriteClass(text, type, name, catalog);
        return text.ToString();
    }

    private static void WriteEnum(StringBuilder text, Type type, string name, bool global)
    {
        text.Append("\n---@enum ").Append(name).Append('\n').Append(Declaration(name, global)).Append(" = {\n");
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!LuaNames.IsIdentifier(field.Name)) continue;
            var value = Convert.ToInt64(field.GetRawConstantValue(), CultureInfo.InvariantCulture);
            text.Append("    ").Append(field.Name).Append(" = ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        }
        text.Append("}\n");
    }

    private static void WriteClass(StringBuilder text, Type type, string name, LuaTypeCatalog catalog)
    {
        var members = ScriptMembers.Of(type);
        var baseType = type.BaseType is { } b && b != typeof(object) && catalog.Documented.Contains(b) ? b : null;
        // With a documented base class, what it declares is written there and inherited here.
        bool Own(MemberInfo m) => baseType == null ? m.DeclaringType != typeof(object) || type == typeof(object) : m.DeclaringType == type;

        text.Append("\n---@class ").Append(name);
        if (baseType != null) text.Append(": ").Append(catalog.NameOf(baseType));
        text.Append('\n');
        foreach (var value in members.StaticValues.Concat(members.InstanceValues).Where(Own).DistinctBy(v => v.Name))
        {
            if (!LuaNames.IsIdentifier(value.Name)) continue;
            text.Append("---@field ").Append(value.Name).Append(' ').Append(ValueType(value, catalog)).Append('\n');
        }
        foreach (var e in members.Events.Where(Own))
            if (LuaNames.IsIdentifier(e.Name)) text.Append("---@field ").Append(e.Name).Append(" ScriptEvent\n");
        foreach (var nested in members.NestedTypes.Where(t => catalog.Documented.Contains(t) && LuaNames.IsIdentifier(t.Name)))
            text.Append("---@field ").Append(nested.Name).Append(' ').Append(catalog.NameOf(nested)).Append('\n');
        if (members.Indexer is { } indexer && Own(indexer))
        {
            var key = indexer.GetIndexParameters()[0].ParameterType;
            text.Append("---@field [").Append(catalog.LuaType(key)).Append("] ").Append(catalog.LuaType(indexer.PropertyType)).Append('\n');
        }
        foreach (var ctor in members.Constructors)
            text.Append("---@overload fun(").Append(Parameters(ctor.GetParameters(), catalog, typed: true)).Append("): ").Append(name).Append('\n');
        text.Append(Declaration(name, catalog.IsGlobal(type))).Append(" = {}\n");

        foreach (var group in members.StaticMethods.Where(m => Own(m.Method)).GroupBy(m => m.Name))
            WriteMethod(text, name, group.Key, group.Select(m => (m.Method, m.IsExtension)).ToList(), instance: false, catalog);
        foreach (var group in members.InstanceMethods.Where(m => m.IsExtension ? ExtensionIsOwn(m.Method, baseType) : Own(m.Method)).GroupBy(m => m.Name))
            WriteMethod(text, name, group.Key, group.Select(m => (m.Method, m.IsExtension)).ToList(), instance: true, catalog);
    }

    // An extension helper that applies to the base class already is written there.
    private static bool ExtensionIsOwn(MethodBase method, Type? baseType) =>
        baseType == null || !method.GetParameters()[0].ParameterType.IsAssignableFrom(baseType);

    private static void WriteMethod(StringBuilder text, string owner, string name, List<(MethodBase Method, bool IsExtension)> overloads, bool instance, LuaTypeCatalog catalog)
    {
        if (!LuaNames.IsIdentifier(name)) return;
        var (first, firstIsExtension) = overloads[0];
        var parameters = ScriptParameters(first, firstIsExtension);
        text.Append('\n');
        foreach (var p in parameters.Where(p => !p.IsOut))
            text.Append("---@param ").Append(ParameterName(p.Info)).Append(p.Info.IsOptional ? "? " : " ").Append(ParameterType(p.Info, catalog)).Append('\n');
        foreach (var result in Results(first, parameters, catalog)) text.Append("---@return ").Append(result).Append('\n');
        foreach (var (other, isExtension) in overloads.Skip(1))
        {
            var ps = ScriptParameters(other, isExtension);
            var self = instance ? "self: " + owner + (ps.Any(p => !p.IsOut) ? ", " : "") : "";
            var results = Results(other, ps, catalog).ToList();
            text.Append("---@overload fun(").Append(self).Append(Parameters(ps.Where(p => !p.IsOut).Select(p => p.Info).ToArray(), catalog, typed: true)).Append(')');
            if (results.Count > 0) text.Append(": ").Append(string.Join(", ", results));
            text.Append('\n');
        }
        text.Append("function ").Append(owner).Append(instance ? ':' : '.').Append(name).Append('(')
            .Append(Parameters(parameters.Where(p => !p.IsOut).Select(p => p.Info).ToArray(), catalog, typed: false)).Append(") end\n");
    }

    private sealed record ScriptParameter(ParameterInfo Info, bool IsOut);

    // An extension helper's first parameter is the object it is called on; out parameters come back as results.
    private static List<ScriptParameter> ScriptParameters(MethodBase method, bool isExtension) =>
        method.GetParameters().Skip(isExtension ? 1 : 0).Select(p => new ScriptParameter(p, p.IsOut)).ToList();

    private static IEnumerable<string> Results(MethodBase method, List<ScriptParameter> parameters, LuaTypeCatalog catalog)
    {
        if (method is MethodInfo m && m.ReturnType != typeof(void)) yield return ReturnType(m, catalog);
        foreach (var p in parameters.Where(p => p.Info.ParameterType.IsByRef)) yield return catalog.LuaType(p.Info.ParameterType);
    }

    private static string Parameters(ParameterInfo[] parameters, LuaTypeCatalog catalog, bool typed) =>
        string.Join(", ", parameters.Select(p => IsParams(p)
            ? typed ? "...: " + catalog.LuaType(p.ParameterType.GetElementType()!) : "..."
            : typed ? ParameterName(p) + (p.IsOptional ? "?" : "") + ": " + ParameterType(p, catalog) : ParameterName(p)));

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    private static string ParameterName(ParameterInfo p) => IsParams(p) ? "..." : LuaNames.Parameter(p.Name, p.Position);

    private static string ParameterType(ParameterInfo p, LuaTypeCatalog catalog)
    {
        if (IsParams(p)) return catalog.LuaType(p.ParameterType.GetElementType()!);
        var lua = catalog.LuaType(p.ParameterType);
        return !p.ParameterType.IsValueType && Nullability.Create(p).WriteState == NullabilityState.Nullable ? Optional(lua) : lua;
    }

    private static string ReturnType(MethodInfo m, LuaTypeCatalog catalog)
    {
        var lua = catalog.LuaType(m.ReturnType);
        return !m.ReturnType.IsValueType && Nullability.Create(m.ReturnParameter).ReadState == NullabilityState.Nullable ? Optional(lua) : lua;
    }

    private static string ValueType(MemberInfo value, LuaTypeCatalog catalog)
    {
        var type = LuaTypeCatalog.ValueType(value);
        var lua = catalog.LuaType(type);
        if (type.IsValueType) return lua;
        // A singleton's Instance is empty only while the game quits; scripts call it without a check, so it is typed as the class.
        if (value is PropertyInfo { Name: "Instance" } p0 && p0.GetMethod?.IsStatic == true && type == p0.ReflectedType) return lua;
        var state = value switch
        {
            PropertyInfo p => Nullability.Create(p).ReadState,
            FieldInfo f => Nullability.Create(f).ReadState,
            _ => NullabilityState.Unknown,
        };
        return state == NullabilityState.Nullable ? Optional(lua) : lua;
    }

    private static string Optional(string lua) => lua.EndsWith('?') || lua == "any" ? lua : lua.StartsWith("fun(", StringComparison.Ordinal) ? lua + "|nil" : lua + "?";

    // A class global is a global of the scripts, a nested class a field of its parent; any other documented
    // type is only a type scripts hold values of.
    private static string Declaration(string name, bool global) => global || name.Contains('.') ? name : "local " + name;
}
