using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace GameShell.BundleBuilder;

/// <summary>Reading input files with failures that name the file.</summary>
internal static class SourceFiles
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static byte[] Read(string path, string source)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildError(source, $"unreadable file: {e.Message}"); }
    }

    public static T ReadJson<T>(string path, string source, JsonTypeInfo<T> type) where T : new()
    {
        var bytes = Read(path, source);
        try { return JsonSerializer.Deserialize(bytes, type) ?? new T(); }
        catch (JsonException e) { throw new BuildError(JsonErrors.At(source, bytes, e)); }
    }

    /// <summary>Files under a folder, relative with "/", in ordinal order; names starting with "." are not assets.</summary>
    public static IEnumerable<string> List(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
    }
}
