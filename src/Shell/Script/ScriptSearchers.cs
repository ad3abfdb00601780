using GameShell.Diag;
using KeraLua;
using LuaState = KeraLua.Lua;
using GameShell.Engine.Core;

namespace GameShell.Script;

/// <summary>
/// Keeps <c>require</c> to code the shell can vouch for: Lua's native-library searchers (package.cpath and
/// the all-in-one form) and <c>package.loadlib</c> are removed, and so is its file searcher (package.path,
/// which finds ./X.lua in the working directory) unless development turns it back on.
/// </summary>
public static class ScriptSearchers
{
    private const int FileSearcherIndex = 2;
    private static readonly RuntimeLocal<int> _warnedLocal = new(() => default!);
    private static int _warned { get => _warnedLocal.Value; set => _warnedLocal.Value = value; }

    /// <summary>The game_configs.dat key whose value 1 turns <see cref="FileSearcherEnabled"/> on at boot.</summary>
    public const string ConfigKey = "lua_file_searcher";

    private static readonly RuntimeLocal<bool> _fileSearcherEnabledLocal = new(() => default!);
    /// <summary>Development setting: let <c>require</c> fall back to Lua files on package.path. Off by default.</summary>
    public static bool FileSearcherEnabled { get => _fileSearcherEnabledLocal.Value; set => _fileSearcherEnabledLocal.Value = value; }

    /// <summary>Leaves package.searchers with the preload searcher, then the file searcher when enabled.</summary>
    internal static void Restrict(LuaState lua)
    {
        lua.GetGlobal("package");
        lua.PushNil();
        lua.SetField(-2, "loadlib");
        lua.PushString("");
        lua.SetField(-2, "cpath");
        lua.GetField(-1, "searchers");
        int keep = FileSearcherEnabled ? FileSearcherIndex : 1;
        for (long i = lua.RawLen(-1); i > keep; i--)
        {
            lua.PushNil();
            lua.RawSetInteger(-2, i);
        }
        lua.Pop(2);
        if (FileSearcherEnabled && _warned == 0)
        {
            _warned = 1;
            Log.Warning("Development: require also loads unsigned Lua files found on package.path");
        }
    }
}
