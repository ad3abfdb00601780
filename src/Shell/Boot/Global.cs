using GameShell.Platform;
using GameShell.Script;
using GameShell.Engine.Core;

namespace GameShell.Boot;

/// <summary>The running session's globals, all visible to scripts. The platform and mode flags describe the build and are never changed by the shell.</summary>
public static class Global
{
    private static readonly RuntimeLocal<LuaEnv?> _luaEnvLocal = new(() => default!);
    /// <summary>The session's Lua environment, set by the boot start step.</summary>
    public static LuaEnv? luaEnv { get => _luaEnvLocal.Value; set => _luaEnvLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isApplicationQuitLocal = new(() => default!);
    public static bool isApplicationQuit { get => _isApplicationQuitLocal.Value; set => _isApplicationQuitLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isReportLocal = new(() => default!);
    public static bool isReport { get => _isReportLocal.Value; set => _isReportLocal.Value = value; }
    private static readonly RuntimeLocal<PhoneInfo> _phoneInfoLocal = new(() => new());
    public static PhoneInfo phoneInfo { get => _phoneInfoLocal.Value; set => _phoneInfoLocal.Value = value; }
    private static readonly RuntimeLocal<string> _httpLocal = new(() => "http://");
    public static string http { get => _httpLocal.Value; set => _httpLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isMobileLocal = new(() => true);
    public static bool isMobile { get => _isMobileLocal.Value; set => _isMobileLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isIOSLocal = new(() => default!);
    public static bool isIOS { get => _isIOSLocal.Value; set => _isIOSLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isAndLocal = new(() => true);
    public static bool isAnd { get => _isAndLocal.Value; set => _isAndLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isEditorModeLocal = new(() => default!);
    public static bool IsEditorMode { get => _isEditorModeLocal.Value; set => _isEditorModeLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isStreamingAssetsModeLocal = new(() => default!);
    public static bool IsStreamingAssetsMode { get => _isStreamingAssetsModeLocal.Value; set => _isStreamingAssetsModeLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isProductModeLocal = new(() => default!);
    public static bool IsProductMode { get => _isProductModeLocal.Value; set => _isProductModeLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isRemoteModeLocal = new(() => default!);
    public static bool IsRemoteMode { get => _isRemoteModeLocal.Value; set => _isRemoteModeLocal.Value = value; }
}
