using System.Text;
using GameShell.Script;

namespace GameShell.Debug;

/// <summary>A module's source as the game's script loader finds it, for checking breakpoint lines and showing code the client lacks.</summary>
internal static class ModuleSource
{
    /// <summary>The module's text, or null when the loader does not have it or holds it precompiled.</summary>
    public static string? Text(string modulePath)
    {
        var bytes = LuaLoader.loader(modulePath);
        if (bytes == null || (bytes.Length > 0 && bytes[0] == 0x1b)) return null;
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Whether a breakpoint can stop on a line of a module, and why not when it cannot.</summary>
    public static (bool Verified, string? Message) CheckLine(string? text, string modulePath, int line)
    {
        if (text == null) return (false, $"module {modulePath} is not among the game's scripts");
        var lines = text.Split('\n');
        if (line < 1 || line > lines.Length) return (false, $"{modulePath} has {lines.Length} lines");
        var code = lines[line - 1].Trim();
        if (code.Length == 0 || (code.StartsWith("--", StringComparison.Ordinal) && !code.StartsWith("--[", StringComparison.Ordinal)))
            return (false, "no code on this line");
        return (true, null);
    }
}
