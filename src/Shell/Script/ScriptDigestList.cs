using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GameShell.Engine.Platform;

namespace GameShell.Script;

/// <summary>
/// The publisher's signed list of script digests, Bundles/scripts.sig in the persistent directory (a hot
/// update ships its own) or else the install directory: JSON {"files": {module key: lower-case hex SHA-256 of
/// the module's plain bytes, "scripts.assetbundle": that of the whole script bundle file}, "signature": base64}. The signature is ECDSA P-256 over SHA-256 in IEEE P1363
/// form, over the UTF-8 text of key "\n" digest "\n" for every entry in ordinal key order; the public key is
/// the base64 SubjectPublicKeyInfo of the configuration's "script_public_key".
/// </summary>
internal sealed class ScriptDigestList
{
    public const string FileName = "scripts.sig";
    private const string NoKey = "no script_public_key is configured";
    private readonly Dictionary<string, string>? _files;

    private ScriptDigestList(Dictionary<string, string>? files, string? problem)
    {
        _files = files;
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
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.GetProperty("files").EnumerateObject())
                files[entry.Name] = entry.Value.GetString() ?? "";
            var signature = Convert.FromBase64String(document.RootElement.GetProperty("signature").GetString() ?? "");
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (!key.VerifyData(SignedText(files), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return new(null, $"the signature of {path} does not match script_public_key");
            return new(files, null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or CryptographicException or IOException)
        {
            return new(null, $"{path} is unreadable: {e.Message}");
        }
    }

    /// <summary>Null when the bytes are the listed module's; otherwise why they are refused.</summary>
    public string? Refusal(string moduleKey, byte[] plainBytes)
    {
        if (_files == null) return Problem;
        if (!_files.TryGetValue(moduleKey, out var digest)) return $"'{moduleKey}' is not in the signed digest list";
        return Convert.ToHexStringLower(SHA256.HashData(plainBytes)) == digest ? null : "its digest does not match the signed digest list";
    }

    /// <summary>Null when the file's SHA-256 is the one listed under <paramref name="key"/>; otherwise why it is refused.</summary>
    public string? FileRefusal(string key, string path)
    {
        if (_files == null) return Problem;
        if (!_files.TryGetValue(key, out var digest)) return $"'{key}' is not in the signed digest list";
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file)) == digest ? null : "its SHA-256 does not match the signed digest list";
    }

    private static byte[] SignedText(Dictionary<string, string> files)
    {
        var text = new StringBuilder();
        foreach (var (key, digest) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append(key).Append('\n').Append(digest).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
