using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>
/// A publisher-signed list of SHA-256 digests by key, signed for one version and build of the game, as JSON:
/// <code>{"version": "1.2", "build": "&lt;32 hex&gt;", "files": {"Core/Entrance": "&lt;sha256 hex&gt;", ...}, "signature": "&lt;base64&gt;"}</code>
/// A digest is 64 lower-case hexadecimal digits. <c>version</c> is the game's "version" setting; <c>build</c> is the
/// first 16 bytes, in hex, of the SHA-256 of the signed text without its build line, so equal lists have equal builds.
/// The signature is ECDSA P-256 with SHA-256, IEEE P1363 form (r then s, 32 bytes each), over the UTF-8 text
/// "gameshell-signed-digests\n" "version " v "\n" "build " b "\n" and then key "\n" digest "\n" for every entry in
/// ordinal order of the keys. A list written before lists carried a version has neither field; its signature covers
/// the entries alone. The scripts' list (<see cref="ScriptsFile"/>) is keyed by module key (<see cref="ScriptNames"/>).
/// </summary>
public sealed class SignedDigests
{
    /// <summary>The signed digest list of the script modules, under Bundles/.</summary>
    public const string ScriptsFile = "scripts.sig";

    private const string Header = "gameshell-signed-digests\n";

    // The generated reader gives every init-only member at creation, null for one the document leaves out, so the initializer alone would not hold.
    /// <summary>The game version the list was signed for; null for a list from before lists carried one.</summary>
    [JsonPropertyName("version"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Version { get; set; }
    /// <summary>The build the list was signed for (see the type's summary); null with <see cref="Version"/>.</summary>
    [JsonPropertyName("build"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Build { get; set; }
    [JsonPropertyName("files")] public SortedDictionary<string, string> Files { get; init => field = value ?? new(StringComparer.Ordinal); } = new(StringComparer.Ordinal);
    [JsonPropertyName("signature")] public string Signature { get; set; } = "";

    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The bytes the signature covers.</summary>
    public byte[] SignedText() => Encoding.UTF8.GetBytes(Text(withBuild: true));

    private string Text(bool withBuild)
    {
        var text = new StringBuilder();
        if (Version != null)
        {
            text.Append(Header).Append("version ").Append(Version).Append('\n');
            if (withBuild) text.Append("build ").Append(Build).Append('\n');
        }
        foreach (var (key, digest) in Files.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append(key).Append('\n').Append(digest).Append('\n');
        return text.ToString();
    }

    private string BuildId() => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Text(withBuild: false))).AsSpan(0, 16));

    /// <summary>The build id of these entries at <see cref="Version"/>, or null without a version.</summary>
    public string? BuildOf() => Version == null ? null : BuildId();

    /// <summary>Signs the entries and the version, setting <see cref="Build"/> to fit them.</summary>
    public void Sign(ECDsa key)
    {
        if (Version != null) GameVersion.Parse(Version);
        Build = BuildOf();
        Signature = Convert.ToBase64String(key.SignData(SignedText(), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>
    /// True when the signature is the public key's over these entries, version and build, and the build fits them; a
    /// signature that is not base64 is false.
    /// </summary>
    public bool Verify(ECDsa publicKey)
    {
        var signature = new byte[Signature.Length];
        return Convert.TryFromBase64String(Signature, signature, out int length) &&
               Build == BuildOf() &&
               publicKey.VerifyData(SignedText(), signature.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when the key is listed with the digest of these bytes.</summary>
    public bool Vouches(string key, ReadOnlySpan<byte> bytes) => Files.TryGetValue(key, out var digest) && digest == Digest(bytes);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, SignedDigestsJson.Default.SignedDigests);

    /// <summary>Reads the JSON form; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static SignedDigests Parse(byte[] json)
    {
        SignedDigests? read;
        try { read = JsonSerializer.Deserialize(json, SignedDigestsJson.Default.SignedDigests); }
        catch (JsonException e) { throw new InvalidDataException($"not a signed digest list: {e.Message}", e); }
        if (read == null || read.Files.Values.Any(v => v == null)) throw new InvalidDataException("not a signed digest list: no files or a file without a digest");
        if (read.Version != null && !GameVersion.TryParse(read.Version, out _)) throw new InvalidDataException($"not a signed digest list: '{read.Version}' is not a version");
        return new SignedDigests { Version = read.Version, Build = read.Build, Files = new(read.Files, StringComparer.Ordinal), Signature = read.Signature ?? "" };
    }
}
