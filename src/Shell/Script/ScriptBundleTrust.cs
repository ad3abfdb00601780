using GameShell.Diag;
using GameShell.Resources;
using GameShell.Update;

namespace GameShell.Script;

/// <summary>
/// Decides which script bundle file may run. The install directory's ships with the application and is
/// always trusted; any other copy (the persistent directory's, a download) runs only when the publisher's
/// signed digest list gives the SHA-256 of its bytes under <see cref="ListKey"/>, and the persistent copy's first
/// start is on trial as a hot update's is: one whose start fails is rolled back to the installed one.
/// </summary>
public static class ScriptBundleTrust
{
    /// <summary>The script bundle's entry in the signed digest list: its file name under Bundles/.</summary>
    public const string ListKey = LuaLoader.LUA_ASSETBUNDLE + GameConfig.Suffix;

    /// <summary>The configuration's "script_public_key": base64 SubjectPublicKeyInfo of the publisher's key.</summary>
    public static string PublicKey => GameConfig.Setting("script_public_key", "");

    /// <summary>
    /// Null when the bundle file at <paramref name="bundlePath"/> is vouched for by the signed digest list at
    /// <paramref name="listPath"/> (by default the one in use: persistent, else installed); otherwise why not.
    /// </summary>
    public static string? Refusal(string bundlePath, string? listPath = null)
    {
        var list = listPath == null ? ScriptDigestList.Load(PublicKey) : ScriptDigestList.LoadFrom(listPath, PublicKey);
        return Refusal(bundlePath, list);
    }

    internal static string? Refusal(string bundlePath, ScriptDigestList list)
    {
        try { return list.FileRefusal(ListKey, bundlePath); }
        catch (IOException e) { return $"unreadable: {e.Message}"; }
        catch (UnauthorizedAccessException e) { return $"unreadable: {e.Message}"; }
    }

    /// <summary>
    /// The script bundle file to open: the persistent copy when it exists and is vouched for, else the
    /// installed one (a refused copy is logged as an error naming both files), or null when neither exists. The list
    /// is asked for only when there is a persistent copy to check.
    /// </summary>
    internal static string? Choose(Func<ScriptDigestList> list)
    {
        var installed = ResourceUtil.GetStreamingAssetsDataPath(LuaLoader.LUA_ASSETBUNDLE, true, false);
        var persistent = ResourceUtil.GetPersistentDataPath(LuaLoader.LUA_ASSETBUNDLE, true, false);
        if (File.Exists(persistent))
        {
            var digests = list();
            var refusal = Refusal(persistent, digests) ?? UpdateBoot.BundleRefusal(digests.DigestOf(ListKey)!);
            if (refusal == null) return persistent;
            Log.Error($"Script bundle refused: {persistent} ({refusal}); using the installed {installed}");
        }
        return File.Exists(installed) ? installed : null;
    }
}
