/*
 * Gives a test its own throwaway install directory, so that bundles can be removed without
 * touching the shared build that other tests read.
 */
namespace GameShell.Shell.Tests.UI;

/// <summary>A private copy of the built UI test game without some of its bundle files.</summary>
public sealed class InstallCopy : IDisposable
{
    public InstallCopy(params string[] missingBundles)
    {
        Directory = Path.Combine(Path.GetTempPath(), "gs-ui-copy-" + Guid.NewGuid().ToString("N"));
        var source = UiFixtureBuild.InstallDirectory;
        // The static class needs its full name here because the property called Directory hides
        // it.
        foreach (var file in System.IO.Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Directory, Path.GetRelativePath(source, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // File.Delete says nothing when the file does not exist, so the names must match those
        // under Bundles exactly.
        foreach (var bundle in missingBundles) File.Delete(Path.Combine(Directory, "Bundles", bundle));
    }

    public string Directory { get; }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
