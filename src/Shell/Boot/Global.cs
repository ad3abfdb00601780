using GameShell.Platform;
using GameShell.Script;

namespace GameShell.Boot;

/// <summary>Process globals, all visible to scripts. The platform and mode flags describe the build and are never changed by the shell.</summary>
public static class Global
{
    /// <summary>The one Lua environment, set by the boot start step.</summary>
    public static LuaEnv? luaEnv;
    public static bool isApplicationQuit;
    public static bool isReport;
    public static PhoneInfo phoneInfo = new();
    public static string http = "http://";
    public static bool isMobile = true;
    public static bool isIOS;
    public static bool isAnd = true;
    public static bool IsEditorMode;
    public static bool IsStreamingAssetsMode;
    public static bool IsProductMode;
    public static bool IsRemoteMode;
}
