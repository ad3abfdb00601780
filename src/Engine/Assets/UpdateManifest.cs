using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>
/// The signed list of every file of a build, Bundles/update.manifest, read by the shell's hot update. JSON:
/// <code>{"version": "1.2", "build": "&lt;32 hex&gt;", "files": {"Bundles/scripts.assetbundle": {"size": 20841, "sha256": "&lt;64 hex&gt;"}, ...}, "signature": "&lt;base64&gt;"}</code>
/// <c>version</c> is the game's "version" setting (default 0). A path is relative to the install folder with
/// "/" separators and never climbs out of it. <c>build</c> is the first 16 bytes, in hex, of the SHA-256 of the
/// signed text without its build line, so equal builds have equal ids. The signature is ECDSA P-256 with SHA-256,
/// IEEE P1363 form, over the UTF-8 text "gameshell-update-manifest\n" "version " v "\n" "build " b "\n" and then
/// path "\n" size "\n" sha256 "\n" for every file in ordinal order of the paths. The manifest itself is not listed.
/// </summary>
public sealed class UpdateManifest
{
    public const string FileName = "update.manifest";
    public const string RelativePath = "Bundles/" + FileName;

    private const string Header = "gameshell-update-manifest\n";

    private UpdateManifest(string version, string build, SortedDictionary<string, UpdateManifestEntry> files, string signature)
    {
        Version = version;
        Build = build;
        Files = files;
        Signature = signature;
    }

    public string Version { get; }
    public string Build { get; }
    public IReadOnlyDictionary<string, UpdateManifestEntry> Files { get; }
    public string Signature { get; }

    /// <summary>Sum of the sizes of all files.</summary>
    public long TotalSize => Files.Values.Sum(f => f.Size);

    /// <summary>A signed manifest of the files (path to entry) at a version.</summary>
    public static UpdateManifest Create(string version, IEnumerable<KeyValuePair<string, UpdateManifestEntry>> files, ECDsa key)
    {
        GameVersion.Parse(version);
        var sorted = new SortedDictionary<string, UpdateManifestEntry>(StringComparer.Ordinal);
        foreach (var (path, entry) in files)
        {
            if (PathProblem(path) is { } problem) throw new ArgumentException($"'{path}': {problem}", nameof(files));
            sorted.Add(path, entry);
        }
        var build = BuildId(version, sorted);
        var signature = key.SignData(SignedText(version, build, sorted), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new UpdateManifest(version, build, sorted, Convert.ToBase64String(signature));
    }

    /// <summary>Reads a manifest; anything malformed (shape, version, a path leaving the folder, a digest) throws <see cref="InvalidDataException"/>.</summary>
    public static UpdateManifest Parse(byte[] json)
    {
        Wire? wire;
        try { wire = JsonSerializer.Deserialize(json, UpdateManifestJson.Default.Wire); }
        catch (JsonException e) { throw new InvalidDataException($"not a manifest: {e.Message}"); }
        if (wire?.Version == null || wire.Build == null || wire.Files == null || wire.Signature == null)
            throw new InvalidDataException("not a manifest: version, build, files and signature are required");
        if (!GameVersion.TryParse(wire.Version, out _)) throw new InvalidDataException($"'{wire.Version}' is not a version");
        var files = new SortedDictionary<string, UpdateManifestEntry>(StringComparer.Ordinal);
        foreach (var (path, entry) in wire.Files)
        {
            if (PathProblem(path) is { } problem) throw new InvalidDataException($"'{path}': {problem}");
            if (entry == null || entry.Size < 0 || entry.Sha256 is not { Length: 64 } digest || !digest.All(char.IsAsciiHexDigitLower))
                throw new InvalidDataException($"'{path}': a file needs a size and a 64-digit lower-case sha256");
            files.Add(path, entry);
        }
        return new UpdateManifest(wire.Version, wire.Build, files, wire.Signature);
    }

    /// <summary>Null when the signature verifies with the public key (base64 SubjectPublicKeyInfo) and the build id fits the files; otherwise why not.</summary>
    public string? Refusal(string publicKey)
    {
        if (string.IsNullOrEmpty(publicKey)) return "no script_public_key is configured to check it with";
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            var signature = Convert.FromBase64String(Signature);
            if (!key.VerifyData(SignedText(Version, Build, Files), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return "its signature does not match script_public_key";
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return $"its signature cannot be checked: {e.Message}";
        }
        return BuildId(Version, Files) == Build ? null : "its build id does not fit its files";
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Wire
    {
        Version = Version,
        Build = Build,
        Files = new SortedDictionary<string, UpdateManifestEntry?>(Files.ToDictionary(f => f.Key, UpdateManifestEntry? (f) => f.Value), StringComparer.Ordinal),
        Signature = Signature,
    }, UpdateManifestJson.Default.Wire);

    /// <summary>Why a listed path cannot name a file inside the install folder, or null when it can.</summary>
    public static string? PathProblem(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\n') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path))
            return "not a relative path with \"/\" separators";
        if (path.Split('/').Any(part => part is "" or "." or ".."))
            return "an empty, \".\" or \"..\" part";
        if (path == RelativePath) return "the manifest does not list itself";
        return null;
    }

    private static string BuildId(string version, IEnumerable<KeyValuePair<string, UpdateManifestEntry>> files)
    {
        var text = new StringBuilder(Header).Append("version ").Append(version).Append('\n');
        AppendFiles(text, files);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 16));
    }

    private static byte[] SignedText(string version, string build, IEnumerable<KeyValuePair<string, UpdateManifestEntry>> files)
    {
        var text = new StringBuilder(Header).Append("version ").Append(version).Append('\n').Append("build ").Append(build).Append('\n');
        AppendFiles(text, files);
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static void AppendFiles(StringBuilder text, IEnumerable<KeyValuePair<string, UpdateManifestEntry>> files)
    {
        foreach (var (path, entry) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            text.Append(path).Append('\n').Append(entry.Size).Append('\n').Append(entry.Sha256).Append('\n');
    }

    internal sealed class Wire
    {
        [JsonPropertyName("version")] public string? Version { get; set; }
        [JsonPropertyName("build")] public string? Build { get; set; }
        [JsonPropertyName("files")] public SortedDictionary<string, UpdateManifestEntry?>? Files { get; set; }
        [JsonPropertyName("signature")] public string? Signature { get; set; }
    }
}
