using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Engine.Assets;

namespace GameShell.Update;

/// <summary>
/// Which staged set a start runs (none: the install), the one before it for rollback, and the builds that
/// failed their first start here. Stored as JSON in one file replaced by a rename, so a start reads either the
/// old pointer or the new one, never a mix.
/// </summary>
internal sealed record UpdatePointer(
    [property: JsonPropertyName("active")] AppliedSet? Active,
    [property: JsonPropertyName("previous")] AppliedSet? Previous,
    [property: JsonPropertyName("failed")] string[] Failed)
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

    /// <summary>Writes a temporary file, flushes it to the disk and renames it over the pointer.</summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(this, UpdatePointerJson.Default.UpdatePointer));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
