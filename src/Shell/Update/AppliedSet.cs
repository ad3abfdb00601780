using System.Text.Json.Serialization;

namespace GameShell.Update;

/// <summary>
/// One staged set of the game's files in the persistent directory: its build and version, the build id of the
/// install it was staged over, and whether its first start is still to succeed.
/// </summary>
internal sealed record AppliedSet(
    [property: JsonPropertyName("build")] string Build,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("base")] string Base,
    [property: JsonPropertyName("trial")] bool Trial = true,
    [property: JsonPropertyName("started")] bool Started = false);
