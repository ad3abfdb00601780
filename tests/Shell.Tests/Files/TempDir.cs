namespace GameShell.Shell.Tests.Files;

/// <summary>A scratch folder removed with everything in it, read-only files included.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Root = Directory.CreateTempSubdirectory("files-tests-").FullName;

    public string Root { get; }

    public string this[string relative] => Path.Combine(Root, relative);

    /// <summary>Writes a file (creating its folders) and returns its full path.</summary>
    public string Write(string relative, string content, bool readOnly = false)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        if (readOnly) File.SetAttributes(path, FileAttributes.ReadOnly);
        return path;
    }

    public static bool IsReadOnly(string path) => File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);

    public void Dispose()
    {
        foreach (var f in Directory.GetFiles(Root, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(Root, true);
    }
}
