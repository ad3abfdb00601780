namespace GameShell.ScriptApi;

/// <summary>Names as they may stand in Lua source: a .NET name that is a Lua keyword gets a trailing underscore.</summary>
internal static class LuaNames
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>Whether scripts can write the name after a '.' or ':'.</summary>
    public static bool IsIdentifier(string name) =>
        name.Length > 0 && !Keywords.Contains(name) && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public static string Parameter(string? name, int position) =>
        string.IsNullOrEmpty(name) ? "arg" + (position + 1) : Keywords.Contains(name) ? name + "_" : name;
}
