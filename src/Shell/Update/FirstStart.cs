using System.Text.Json.Serialization;

namespace GameShell.Update;

/// <summary>
/// Where the first start of something new (a staged set, a persistent script bundle) stands: how many first starts
/// began, the client whose start is the one under way (<see cref="RunningClient.Id"/>), and whether that client
/// judged its start failed.
/// </summary>
internal sealed record FirstStart(
    [property: JsonPropertyName("starts")] int Starts,
    [property: JsonPropertyName("owner")] string? Owner,
    [property: JsonPropertyName("failed")] bool Failed = false);
