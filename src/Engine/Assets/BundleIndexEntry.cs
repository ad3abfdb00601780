using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>One asset of a bundle as its index lists it.</summary>
public sealed record BundleIndexEntry
{
    /// <summary>The authoring name: the archive entry that holds the asset's bytes and the name it is loaded by.</summary>
    [JsonPropertyName("name")] public required string Name { get; init; }

    /// <summary>The package path that references in templates, materials and data assets use.</summary>
    [JsonPropertyName("path")] public required string Path { get; init; }

    [JsonPropertyName("kind")] public required AssetKind Kind { get; init; }

    /// <summary>Package paths of the assets this one references; none when the index leaves them out.</summary>
    // The generated reader gives every init-only member at creation, null for one the document leaves out, so the initializer alone would not hold.
    [JsonPropertyName("references")] public string[] References { get; init => field = value ?? []; } = [];

    /// <summary>Sprite borders in pixels (left, bottom, right, top) of a texture; null when it has none.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; init; }
}
