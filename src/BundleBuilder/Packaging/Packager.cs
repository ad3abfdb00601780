using System.Globalization;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// `package`: turns a built install into a download for one target, a folder OUT/&lt;target&gt;/ and an archive
/// OUT/&lt;game&gt;-&lt;version&gt;-&lt;target&gt;.(zip|tar.gz), with one progress line per phase. Bad input throws
/// <see cref="BuildError"/>.
/// </summary>
public sealed class Packager(PackageOptions options, TextWriter output)
{
    private const string FolderMarker = ".gameshell-package";

    public void Run()
    {
        var install = Path.GetFullPath(options.Install);
        var target = options.Target;
        output.WriteLine($"package: reading {Path.Combine(install, BundleNaming.ConfigFile)}");
        var game = GameSettings.Read(install, output);
        var icons = IconImages.Read(game.IconPath, Path.GetRelativePath(install, game.IconPath).Replace('\\', '/'));
        output.WriteLine($"package: {game.Title} {game.Version} ({game.BundleId}) for {target.Name}, icon {string.Join(", ", icons.Pngs.Keys.Select(k => $"{k}px"))}");

        var repository = PlayerPublisher.FindRepository(AppContext.BaseDirectory)
            ?? throw new BuildError("package", "the player's project is not found above the builder; run the builder from a GameShell repository");
        output.WriteLine($"package: publishing the player for {target.Name} (self-contained, ReadyToRun)");
        var folder = new PlayerPublisher(repository).Publish(target, out bool reused);
        if (reused) output.WriteLine($"package: nothing changed since the last publish; reusing {Path.GetRelativePath(repository, folder)}");
        var player = new PublishedPlayer(folder, target);
        var natives = NativeLibraries.Check(folder, player.DepsFile, target, output);
        output.WriteLine($"package: {natives.Count} native libraries for {target.Name}: {string.Join(" ", natives)}");

        var tree = PackageContent.Lay(player, install, game, icons, out var top);
        var outDir = Path.GetFullPath(options.Out);
        var root = Path.Combine(outDir, target.Name);
        Writing(root, () =>
        {
            Claim(root, install);
            tree.WriteFolder(root);
        });
        output.WriteLine($"package: wrote {Path.Combine(root, top)} ({Megabytes(tree.Size)} in {tree.Files.Count()} files)");

        var archive = Path.Combine(outDir, PackageContent.ArchiveName(game, target));
        Writing(archive, () =>
        {
            if (target.System == TargetSystem.Linux) TarGzPackageWriter.Write(tree, archive);
            else ZipPackageWriter.Write(tree, archive);
        });
        output.WriteLine($"package: wrote {archive} ({Megabytes(new FileInfo(archive).Length)})");
    }

    // A full disk, a folder without write access or a path the archive format cannot hold ends the run with its reason.
    private static void Writing(string path, Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new BuildError(path, $"cannot write: {e.Message}");
        }
    }

    /// <summary>The target's folder may be replaced only when it is missing, empty or an earlier package's.</summary>
    private void Claim(string root, string install)
    {
        var rootSlash = root + Path.DirectorySeparatorChar;
        var installSlash = install.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (installSlash.StartsWith(rootSlash, StringComparison.Ordinal) || rootSlash.StartsWith(installSlash, StringComparison.Ordinal))
            throw new BuildError(options.Out, "holds the install or lies inside it; choose another --out");
        if (Directory.Exists(root) && !File.Exists(Path.Combine(root, FolderMarker)) && Directory.EnumerateFileSystemEntries(root).Any())
            throw new BuildError(root, $"is neither empty nor an earlier package (it has no {FolderMarker}); choose another --out");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, FolderMarker), "This folder is the output of the GameShell bundle builder's package command; packaging again replaces it.\n");
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
