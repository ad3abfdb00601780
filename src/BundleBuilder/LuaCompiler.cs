using System.Text;
using System.Text.RegularExpressions;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.BundleBuilder;

/// <summary>Compiles script modules with the Lua 5.4 parser, running nothing, so a syntax error stops the build instead of the game.</summary>
internal static partial class LuaCompiler
{
    // A short chunk name keeps Lua from shortening long paths in its messages; the diagnostic names the file itself.
    private const string ChunkName = "=m";

    [GeneratedRegex(@"^m:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Positioned();

    /// <summary>The problem of one module's source, or null when it compiles.</summary>
    public static Diagnostic? Check(LuaState lua, string source, byte[] bytes)
    {
        int top = lua.GetTop();
        try
        {
            if (lua.LoadBuffer(bytes, ChunkName) == LuaStatus.OK) return null;
            var message = lua.ToString(-1, false) ?? "does not compile";
            var m = Positioned().Match(message);
            return m.Success ? new Diagnostic(source, int.Parse(m.Groups[1].Value), null, m.Groups[2].Value) : new Diagnostic(source, message);
        }
        finally { lua.SetTop(top); }
    }

    /// <summary>Compiles every ".lua" module of the list; the problems found, in the list's order.</summary>
    public static List<Diagnostic> CheckAll(IEnumerable<SourceAsset> scripts)
    {
        using var lua = new LuaState(openLibs: false) { Encoding = Encoding.UTF8 };
        var problems = new List<Diagnostic>();
        foreach (var script in scripts)
            if (Check(lua, script.Source, script.Bytes) is { } problem) problems.Add(problem);
        return problems;
    }
}
