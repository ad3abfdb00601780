using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>
/// A publisher-signed list of SHA-256 digests by key, as JSON:
/// <code>{"files": {"Core/Entrance": "&lt;sha256 hex&gt;", ...}, "signature": "&lt;base64&gt;"}</code>
/// A digest is 64 lower-case hexadecimal digits. The signature is ECDSA P-256 with SHA-256, IEEE P1363 form (r then
/// s, 32 bytes each), over the UTF-8 text made of key "\n" digest "\n" for every entry in ordinal order of the keys.
/// The scripts' list (<see cref="ScriptsFile"/>) is keyed by module key (<see cref="ScriptNames"/>).
/// </summary>
public sealed class SignedDigests
{
    /// <summary>The signed digest list of the script modules, under Bundles/.</summary>
    public const string ScriptsFile = "scripts.sig";

    // The generated reader gives every init-only member at creation, null for one the document leaves out, so the initializer alone would not hold.
    [JsonPropertyName("files")] public SortedDictionary<string, string> Files { get; init => field = value ?? new(StringComparer.Ordinal); } = new(StringComparer.Ordinal);
    [JsonPropertyName("signature")] public string Signature { get; set; } = "";

    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The bytes the signature covers.</summary>
    public static byte[] SignedText(IEnumerable<KeyValuePair<string, string>> files)
    {
        var text = new StringBuilder();
        foreach (var (key, digest) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append(key).Append('\n').Append(digest).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public void Sign(ECDsa key) =>
        Signature = Convert.ToBase64String(key.SignData(SignedText(Files), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when the signature is the public key's over these entries; a signature that is not base64 is false.</summary>
    public bool Verify(ECDsa publicKey)
    {
        var signature = new byte[Signature.Length];
        return Convert.TryFromBase64String(Signature, signature, out int length) &&
               publicKey.VerifyData(SignedText(Files), signature.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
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
        return new SignedDigests { Files = new(read.Files, StringComparer.Ordinal), Signature = read.Signature ?? "" };
    }
}
