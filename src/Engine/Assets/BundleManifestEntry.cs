using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>One bundle of the manifest: its file name, content hash and direct dependencies.</summary>
public sealed record BundleManifestEntry
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("hash")] public required string Hash { get; init; }
    // The generated reader gives every init-only member at creation, null for one the document leaves out, so the initializer alone would not hold.
    [JsonPropertyName("dependencies")] public string[] Dependencies { get; init => field = value ?? []; } = [];
}
