using System.Security.Cryptography;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;

namespace GameShell.Script;

/// <summary>
/// The publisher's signed list of script digests (<see cref="SignedDigests"/>), Bundles/scripts.sig in the
/// persistent directory (a hot update ships its own) or else the install directory, keyed by module key and, for the
/// whole script bundle file, "scripts.assetbundle"; the public key is the base64
/// SubjectPublicKeyInfo of the configuration's "script_public_key".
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
        var path = new[] { Application.PersistentDirectory, Application.InstallDirectory }
            .Select(dir => Path.Combine(dir, "Bundles", FileName)).FirstOrDefault(File.Exists);
        return path == null ? new(null, $"no signed digest list ({FileName})") : LoadFrom(path, publicKey);
    }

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
