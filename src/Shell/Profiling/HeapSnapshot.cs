using System.Text.Json;

namespace GameShell.Profiling;

/// <summary>
/// A heap snapshot: the Lua heap's size, the objects reachable from the roots by kind (Lua type and class) and
/// owner (the module that defines a function or a table's class, else the panel, module or global that reaches
/// it first), and the native objects scripts hold through handles, by type. <see cref="WalkMilliseconds"/> is
/// the whole time the snapshot took, the collections before the walk included. Sizes of Lua objects are estimates
/// from their shape; the heap total is Lua's own count.
/// </summary>
public sealed record HeapSnapshot(
    DateTime Taken, long HeapBytes, long Objects, double WalkMilliseconds, IReadOnlyList<HeapKind> Kinds, IReadOnlyDictionary<string, long> Handles)
{
    public void Write(string path)
    {
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, HeapSnapshotJson.Default.HeapSnapshot));
    }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is no heap snapshot.</exception>
    public static HeapSnapshot Read(string path)
    {
        try { return JsonSerializer.Deserialize(File.ReadAllBytes(path), HeapSnapshotJson.Default.HeapSnapshot) ?? throw new InvalidDataException($"{path} is empty"); }
        catch (JsonException e) { throw new InvalidDataException($"{path} is no heap snapshot: {e.Message}"); }
    }
}
