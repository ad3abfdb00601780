using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>
/// The "bundle.json" entry of a bundle archive: the bundle's name and every asset with its kind and references.
/// A bundle file is <see cref="PrefixLength"/> bytes that nobody reads (content bundles only), then a zip archive
/// holding this index and the assets under their authoring names.
/// </summary>
public sealed record BundleIndex
{
    public const string EntryName = "bundle.json";
    public const int PrefixLength = 4;
    /// <summary>The value the builder writes into the leading bytes of a content bundle.</summary>
    public static ReadOnlySpan<byte> Prefix => "GSB1"u8;

    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("assets")] public required BundleIndexEntry[] Assets { get; init; }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleIndexJson.Default.BundleIndex);

    public static BundleIndex Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex) ?? throw new InvalidDataException("The bundle index is empty.");
}
