using GameShell.Engine.Java;

namespace GameShell.Platform;

/// <summary>
/// Thin calls into the Android side: the helper class (packaged assets, device identifiers, restart) and the
/// current activity (permissions, the screen notch, the account switch). Errors of the Java side reach the caller.
/// </summary>
public static class EnginePlugin
{
    private const string HelperClassName = "com.quillmoor.utils.AndroidHelper";
    private static JavaClass? _helper;

    /// <summary>The helper class, found on first use and kept for the process.</summary>
    internal static JavaClass AndroidHelper => _helper ??= new JavaClass(HelperClassName);

    public static bool IsAssetExists(string path) => AndroidHelper.CallStatic<bool>("isAssetExists", path);

    public static string GetAssetString(string path) => AndroidHelper.CallStatic<string>("getAssetString", path);

    public static byte[] GetAssetBytes(string path) => AndroidHelper.CallStatic<byte[]>("getAssetBytes", path);

    public static void RestartApplication() => AndroidHelper.CallStatic("restartApplication");

    public static string GetMac() => AndroidHelper.CallStatic<string>("getMac");

    public static string GetDeviceId() => AndroidHelper.CallStatic<string>("getDeviceId");

    public static string getSN() => AndroidHelper.CallStatic<string>("getSN");

    /// <summary>Asks for a permission; the answer comes later as SDKCallback_AndroidPermissions.</summary>
    public static void GetPermissions(int index) => OnActivity(a => a.Call("requestPermission", index));

    public static bool HasPermissions(int index) => OnActivity(a => a.Call<bool>("hasPermission", index));

    public static bool HasNotchInScreen() => OnActivity(a => a.Call<bool>("hasNotchInScreen"));

    public static int GetNotchPixelHeight() => OnActivity(a => a.Call<int>("getNotchPixelHeight"));

    public static void SwitchAccount() => OnActivity(a => a.Call("switchAccount"));

    /// <summary>Runs one call on the current activity, releasing the handle afterwards, also when the call fails.</summary>
    internal static void OnActivity(Action<JavaObject> call)
    {
        using var activity = JavaBridge.CurrentActivity();
        call(activity);
    }

    internal static T OnActivity<T>(Func<JavaObject, T> call)
    {
        using var activity = JavaBridge.CurrentActivity();
        return call(activity);
    }
}
