using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>One file of an update manifest: its length in bytes and the lower-case hex SHA-256 of its bytes.</summary>
public sealed record UpdateManifestEntry(
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Sha256)
{
    /// <summary>The entry describing a file's current bytes.</summary>
    public static UpdateManifestEntry Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        return new UpdateManifestEntry(stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    /// <summary>True when the file exists with exactly these bytes (the length is compared first, which costs nothing).</summary>
    public bool Matches(string path) => File.Exists(path) && new FileInfo(path).Length == Size && Of(path).Sha256 == Sha256;
}
