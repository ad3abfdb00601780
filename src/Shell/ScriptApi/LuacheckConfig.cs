using System.Reflection;
using System.Text;
using GameShell.Script;

namespace GameShell.ScriptApi;

/// <summary>
/// A luacheck configuration naming the script API's globals with the members of their classes: scripts may
/// read them, and write only the fields and properties the binding lets them set.
/// </summary>
internal static class LuacheckConfig
{
    public static string Write(LuaTypeCatalog catalog)
    {
        var text = new StringBuilder()
            .Append("-- luacheck configuration of the GameShell script API (written by GameShell.Player --write-lua-api; do not edit).\n")
            .Append("std = \"lua54\"\n")
            .Append("-- A game's own globals are the ones its modules set at their top level; its other modules may use them.\n")
            .Append("allow_defined_top = true\n")
            .Append("-- Panel and control methods are called with ':' by the shell whether or not they use self.\n")
            .Append("self = false\n")
            .Append("read_globals = {\n");
        foreach (var type in catalog.Documented.Where(catalog.IsGlobal).OrderBy(catalog.NameOf, StringComparer.Ordinal))
        {
            text.Append("    ").Append(catalog.NameOf(type)).Append(" = ");
            Fields(text, type, catalog, "    ");
            text.Append(",\n");
        }
        return text.Append("}\n").ToString();
    }

    // The class's own members: methods and values (whose values scripts go on to index freely), enum values and nested classes.
    private static void Fields(StringBuilder text, Type type, LuaTypeCatalog catalog, string indent)
    {
        var members = ScriptMembers.Of(type);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, _, _) in members.StaticMethods) entries[name] = "{}";
        foreach (var value in members.StaticValues) entries[value.Name] = ValueEntry(value, catalog);
        foreach (var nested in members.NestedTypes.Where(catalog.Documented.Contains))
        {
            var nestedText = new StringBuilder();
            Fields(nestedText, nested, catalog, indent + "    ");
            entries[nested.Name] = nestedText.ToString();
        }
        text.Append("{ fields = {\n");
        foreach (var (name, entry) in entries.Where(e => LuaNames.IsIdentifier(e.Key)))
            text.Append(indent).Append("    ").Append(name).Append(" = ").Append(entry).Append(",\n");
        text.Append(indent).Append("} }");
    }

    // A value scripts go on to index. Of an object of a documented class (a singleton's Instance above all) its members
    // are named, so that a misspelt method or field is a warning; their own values are indexed freely. A class with an
    // indexer, or a value of any other type, takes every field.
    private static string ValueEntry(MemberInfo value, LuaTypeCatalog catalog)
    {
        var text = new StringBuilder("{ ");
        if (TypeMembers.IsSettable(value)) text.Append("read_only = false, ");
        var type = LuaTypeCatalog.ValueType(value);
        if (type.IsEnum || !catalog.Documented.Contains(type)) return text.Append("other_fields = true }").ToString();
        var members = ScriptMembers.Of(type);
        if (members.Indexer != null) text.Append("other_fields = true, ");
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, _, _) in members.InstanceMethods) entries[name] = "{}";
        foreach (var field in members.InstanceValues)
            entries[field.Name] = TypeMembers.IsSettable(field) ? "{ read_only = false, other_fields = true }" : "{ other_fields = true }";
        foreach (var e in members.Events) entries[e.Name] = "{ read_only = false, other_fields = true }";
        var named = entries.Where(e => LuaNames.IsIdentifier(e.Key)).Select(e => e.Key + " = " + e.Value);
        return text.Append("fields = { ").Append(string.Join(", ", named)).Append(" } }").ToString();
    }
}
