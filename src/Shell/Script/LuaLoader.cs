using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Files;
using GameShell.Resources;
using GameShell.Engine.Core;

namespace GameShell.Script;

/// <summary>
/// Turns a module name given to <c>require</c> into the module's source bytes: a loose, enciphered copy
/// under the persistent directory's Bundles/scripts when the publisher's signed digest list vouches for it,
/// else the asset in the script bundle "scripts" (whose persistent copy is held to the same list).
/// </summary>
public static class LuaLoader
{
    public const string LUA_ASSETBUNDLE = "scripts";
    public const string LUA_RELATIVE = "Assets/Scripts/Lua/Scripts/{0}.lua.txt";
    public const string BYTE_RELATIVE = "Assets/Scripts/Lua/Scripts/{0}";
    public const string UI_PATTERN = "Assets/Scripts/Lua/Scripts/UI/{0}/{1}.lua.txt";
    public const string EXTERNAL_PATTERN = "{0}/{1}/{2}/{3}.lua.txt";

    private static readonly RuntimeLocal<Bundle?> _luaABLocal = new(() => default!);
    public static Bundle? luaAB { get => _luaABLocal.Value; set => _luaABLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptDigestList?> _digestsLocal = new(() => default!);
    private static ScriptDigestList? _digests { get => _digestsLocal.Value; set => _digestsLocal.Value = value; }

    // Verified when something from the persistent directory first needs it: most starts run the installed scripts
    // only, and checking a signature loads the system's cryptography library into the process.
    private static ScriptDigestList Digests => _digests ??= ScriptDigestList.Load(ScriptBundleTrust.PublicKey);

    private static readonly RuntimeLocal<bool> _installedScriptsOnlyLocal = new(() => default!);
    /// <summary>
    /// Development: modules come only from the install directory, the build of the source folder being edited, so
    /// copies in the persistent directory cannot shadow the edits. Off by default. Nothing is trusted that was not
    /// before: the persistent copies, signed or not, are simply not read.
    /// </summary>
    public static bool InstalledScriptsOnly { get => _installedScriptsOnlyLocal.Value; set => _installedScriptsOnlyLocal.Value = value; }

    /// <summary>
    /// Opens the script bundle: the persistent directory's copy when the signed digest list vouches for it, else
    /// the installed one. Its data starts after the file's four-byte prefix.
    /// </summary>
    public static void Init()
    {
        _digests = null;
        var path = InstalledScriptsOnly
            ? ResourceUtil.GetStreamingAssetsDataPath(LUA_ASSETBUNDLE, true, false)
            : ScriptBundleTrust.Choose(() => Digests);
        if (path != null && !File.Exists(path)) path = null;
        // No bundle at all is allowed (modules then come from the persistent directory only); a broken one is not.
        luaAB = path == null ? null
            : Bundle.LoadFromFile(path, BundleIndex.PrefixLength) ?? throw new InvalidDataException($"the script bundle {path} cannot be opened");
    }

    /// <summary>The custom loader: the module's bytes, or null when neither a trusted loose file nor the bundle has it.</summary>
    public static byte[]? loader(string name)
    {
        var assetName = GetLuaScriptPath(name);
        var loose = GetPersistentDataPath(name);
        if (!InstalledScriptsOnly && File.Exists(loose))
        {
            var bytes = Resources.Util.GetEncryptBytes(loose, null)!;
            var refusal = Digests.Refusal(ScriptNames.KeyOfRequire(name), bytes);
            if (refusal == null) return bytes;
            Log.Error($"Loose script refused, using the bundle's copy: {loose} ({refusal})");
        }
        if (luaAB?.LoadAsset(assetName) is TextAsset text) return text.Bytes;
        return null;
    }

    public static string GetLuaScriptPath(string name) => ScriptNames.AssetName(ScriptNames.KeyOfRequire(name));

    public static string GetPersistentDataPath(string name)
    {
        var root = Application.PersistentDirectory;
        if (name.EndsWith(ScriptNames.BytesSuffix, StringComparison.Ordinal)) return IOUtil.Combine(root, "Bundles", LUA_ASSETBUNDLE, name);
        return string.Format(EXTERNAL_PATTERN, root, "Bundles", LUA_ASSETBUNDLE, ScriptNames.KeyOfRequire(name));
    }

    /// <summary>Closes the script bundle with everything loaded from it; nothing happens when none is open.</summary>
    public static void Destory()
    {
        if (luaAB == null) return;
        luaAB.Unload(true);
        luaAB = null;
    }
}
