namespace GameShell.Engine.UI;

/// <summary>A font file's contents and which of its faces to use (a collection holds several; other files one, face 0).</summary>
/// <param name="Name">How errors name the file: its path or package path.</param>
public readonly record struct FontSource(string Name, ReadOnlyMemory<byte> Data, int FaceIndex = 0)
{
    /// <summary>A file on disk, mapped into memory rather than read: only the parts in use are loaded, and shared with other processes.</summary>
    public static FontSource FromFile(string path, int faceIndex = 0) => new(path, MappedFile.Map(path), faceIndex);
}
