using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Engine.Assets;

namespace GameShell.Update;

/// <summary>
/// Which staged set a start runs (none: the install), the one before it for rollback, the builds and script bundle
/// digests that failed their first start here, the first starts under way (<see cref="FirstStart"/> by set build or
/// bundle digest) and the persistent script bundle (its digest) that started well. Stored as JSON in one file replaced
/// by a rename, so a start reads either the old pointer or the new one, never a mix.
/// </summary>
internal sealed record UpdatePointer(
    [property: JsonPropertyName("active")] AppliedSet? Active,
    [property: JsonPropertyName("previous")] AppliedSet? Previous,
    [property: JsonPropertyName("failed")] string[] Failed,
    [property: JsonPropertyName("first_starts"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Dictionary<string, FirstStart>? FirstStarts = null,
    [property: JsonPropertyName("bundle"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Bundle = null)
{
    public static readonly UpdatePointer None = new(null, null, []);

    /// <summary>The pointer in the file; <see cref="None"/> when there is none. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public static UpdatePointer Read(string path)
    {
        if (!File.Exists(path)) return None;
        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllBytes(path), UpdatePointerJson.Default.UpdatePointer);
            if (read == null) return None;
            foreach (var set in new[] { read.Active, read.Previous })
                if (set != null && !(IsBuildId(set.Build) && GameVersion.TryParse(set.Version, out _) && set.Base != null))
                    throw new InvalidDataException($"{path} is damaged: a set without a build id, a version or a base");
            return read with { Failed = read.Failed ?? [] };
        }
        catch (JsonException e) { throw new InvalidDataException($"{path} is damaged: {e.Message}"); }
    }

    /// <summary>A build id names a folder: 32 lower-case hexadecimal digits and nothing else.</summary>
    public static bool IsBuildId(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>The first-start record of a set build or bundle digest, or null.</summary>
    public FirstStart? FirstStartOf(string id) => FirstStarts?.GetValueOrDefault(id);

    /// <summary>The pointer with the first-start record of <paramref name="id"/> set, or removed when null.</summary>
    public UpdatePointer WithFirstStart(string id, FirstStart? state)
    {
        var starts = new Dictionary<string, FirstStart>(FirstStarts ?? [], StringComparer.Ordinal);
        if (state == null) starts.Remove(id);
        else starts[id] = state;
        return this with { FirstStarts = starts.Count == 0 ? null : starts };
    }

    /// <summary>The pointer with <paramref name="id"/> counted as failed and its first-start record gone.</summary>
    public UpdatePointer WithFailed(string id) =>
        WithFirstStart(id, null) with { Failed = Failed.Contains(id) ? Failed : [.. Failed, id] };

    /// <summary>
    /// Writes a temporary file of its own (clients of the same game may write at the same moment), flushes it to the
    /// disk and renames it over the pointer.
    /// </summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(this, UpdatePointerJson.Default.UpdatePointer));
            stream.Flush(flushToDisk: true);
        }
        try { File.Move(temp, path, overwrite: true); }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
