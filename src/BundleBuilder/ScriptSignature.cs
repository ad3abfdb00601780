using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.BundleBuilder;

/// <summary>
/// The signed digest list of the script modules, written to Bundles/scripts.sig as JSON:
/// <code>{"files": {"Core/Entrance": "&lt;sha256 hex&gt;", "proto/all.bytes": "...", ...}, "signature": "&lt;base64&gt;"}</code>
/// A key is a module's path under Lua/ without ".lua" (".bytes" files keep their name), which is also its loose
/// file under Bundles/scripts/ without ".lua.txt"; the entry "scripts.assetbundle" is the whole script bundle file. A digest is the SHA-256 of the module's plain bytes, 64 lower-case
/// hexadecimal digits. The signature is ECDSA P-256 with SHA-256, IEEE P1363 form (r then s, 32 bytes each), over
/// the UTF-8 text made of key "\n" digest "\n" for every entry in ordinal order of the keys.
/// </summary>
public sealed class ScriptSignature
{
    public const string FileName = "scripts.sig";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    [JsonPropertyName("files")] public SortedDictionary<string, string> Files { get; init; } = new(StringComparer.Ordinal);
    [JsonPropertyName("signature")] public string Signature { get; set; } = "";

    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The bytes the signature covers.</summary>
    public static byte[] SignedText(IEnumerable<KeyValuePair<string, string>> files)
    {
        var text = new StringBuilder();
        foreach (var (key, digest) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append(key).Append('\n').Append(digest).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public void Sign(ECDsa key) =>
        Signature = Convert.ToBase64String(key.SignData(SignedText(Files), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public bool Verify(ECDsa publicKey) =>
        publicKey.VerifyData(SignedText(Files), Convert.FromBase64String(Signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    public static ScriptSignature Parse(byte[] json)
    {
        var read = JsonSerializer.Deserialize<ScriptSignature>(json, Options) ?? new ScriptSignature();
        return new ScriptSignature { Files = new(read.Files, StringComparer.Ordinal), Signature = read.Signature };
    }
}
