using GameShell.Engine.Java;

namespace GameShell.Resources;

/// <summary>
/// Files packed with the application, by path relative to the install directory, read through the platform
/// bridge's helper class (on the desktop its stand-in answers from the install directory).
/// </summary>
internal static class PackagedAssets
{
    private const string HelperClass = "com.quillmoor.utils.AndroidHelper";

    public static bool IsAssetExists(string path) => Call<bool>("isAssetExists", path);

    public static byte[] GetAssetBytes(string path) => Call<byte[]>("getAssetBytes", path);

    public static string GetAssetString(string path) => Call<string>("getAssetString", path);

    private static T Call<T>(string method, string path)
    {
        using var helper = new JavaClass(HelperClass);
        return helper.CallStatic<T>(method, path);
    }
}
