using System.Security.Cryptography;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;

namespace GameShell.Script;

/// <summary>
/// The publisher's signed list of script digests (<see cref="SignedDigests"/>), Bundles/scripts.sig in the
/// persistent directory (a hot update ships its own) or else the install directory, keyed by module key and, for the
/// whole script bundle file, "scripts.assetbundle"; the public key is the base64
/// SubjectPublicKeyInfo of the configuration's "script_public_key". A persistent list signed for a version older than
/// the running game's (the install, or the update it runs) is refused for the running game's own list: an old
/// release's scripts, however validly signed, do not come back.
/// </summary>
internal sealed class ScriptDigestList
{
    public const string FileName = SignedDigests.ScriptsFile;
    private const string NoKey = "no script_public_key is configured";
    private readonly SignedDigests? _list;

    private ScriptDigestList(SignedDigests? list, string? problem)
    {
        _list = list;
        Problem = problem;
    }

    /// <summary>Why no loose module can be trusted, or null when the list verified.</summary>
    public string? Problem { get; }

    /// <summary>Loads and verifies the list with the public key text; a missing or bad list or key gives a list that accepts nothing.</summary>
    public static ScriptDigestList Load(string? publicKey)
    {
        if (string.IsNullOrEmpty(publicKey)) return new(null, NoKey);
        var persistent = Path.Combine(Application.PersistentDirectory, "Bundles", FileName);
        var installed = Path.Combine(Application.InstallDirectory, "Bundles", FileName);
        if (!File.Exists(persistent))
            return File.Exists(installed) ? LoadFrom(installed, publicKey) : new(null, $"no signed digest list ({FileName})");
        var list = LoadFrom(persistent, publicKey);
        if (list._list == null || !File.Exists(installed)) return list;
        var running = LoadFrom(installed, publicKey);
        if (running._list == null || list.OlderThan(running._list) is not { } older) return list;
        Log.Error($"Signed digest list refused: {persistent} ({older}); using the running game's {installed}");
        return running;
    }

    /// <summary>Why this list is older than the running game's, or null when it is not.</summary>
    private string? OlderThan(SignedDigests running)
    {
        if (running.Version == null) return null;
        if (_list!.Version == null) return $"it is signed for no version, the running game is version {running.Version}";
        return GameVersion.Parse(_list.Version) < GameVersion.Parse(running.Version)
            ? $"it is signed for version {_list.Version} (build {_list.Build}), older than the running version {running.Version} (build {running.Build})"
            : null;
    }

    /// <summary>The digest listed under a key, or null.</summary>
    public string? DigestOf(string key) => _list?.Files.GetValueOrDefault(key);

    /// <summary>Loads and verifies the list at <paramref name="path"/> (a downloaded one before it is put in place, for example).</summary>
    public static ScriptDigestList LoadFrom(string path, string? publicKey)
    {
        if (string.IsNullOrEmpty(publicKey)) return new(null, NoKey);
        if (!File.Exists(path)) return new(null, $"no signed digest list ({path})");
        try
        {
            var list = SignedDigests.Parse(File.ReadAllBytes(path));
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (!list.Verify(key)) return new(null, $"the signature of {path} does not match script_public_key");
            return new(list, null);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or CryptographicException or IOException)
        {
            return new(null, $"{path} is unreadable: {e.Message}");
        }
    }

    /// <summary>Null when the bytes are the listed module's; otherwise why they are refused.</summary>
    public string? Refusal(string moduleKey, byte[] plainBytes)
    {
        if (_list == null) return Problem;
        if (!_list.Files.ContainsKey(moduleKey)) return $"'{moduleKey}' is not in the signed digest list";
        return _list.Vouches(moduleKey, plainBytes) ? null : "its digest does not match the signed digest list";
    }

    /// <summary>Null when the file's SHA-256 is the one listed under <paramref name="key"/>; otherwise why it is refused.</summary>
    public string? FileRefusal(string key, string path)
    {
        if (_list == null) return Problem;
        if (!_list.Files.TryGetValue(key, out var digest)) return $"'{key}' is not in the signed digest list";
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file)) == digest ? null : "its SHA-256 does not match the signed digest list";
    }
}
