namespace GameShell.BundleBuilder.Packaging;

/// <summary>What goes into a package for one system: its files under one top folder, and how it is archived.</summary>
public static class PackageContent
{
    /// <summary>The package's files; <paramref name="top"/> is its top folder (or .app) inside the archive.</summary>
    public static PackageTree Lay(PublishedPlayer player, string install, GameSettings game, IconImages icons, out string top)
    {
        var tree = new PackageTree();
        switch (player.Target.System)
        {
            case TargetSystem.Linux:
                top = game.FileName;
                player.AddTo(tree, top);
                tree.Add($"{top}/{game.LinuxName}", PackageFile.FromBytes(player.ReadAppHost(), executable: true));
                tree.Add($"{top}/{game.LinuxName}.desktop", PackageFile.FromBytes(DesktopEntry.Build(game)));
                tree.Add($"{top}/{game.LinuxName}.png", PackageFile.FromBytes(icons.Pngs.Last().Value));
                AddInstall(tree, $"{top}/{PackageLayout.InstallFolder}", install);
                break;
            case TargetSystem.Windows:
                top = game.FileName;
                player.AddTo(tree, top);
                var exe = game.FileName + ".exe";
                tree.Add($"{top}/{exe}", PackageFile.FromBytes(WindowsResources.Apply(player.ReadAppHost(), game, icons, exe), executable: true));
                AddInstall(tree, $"{top}/{PackageLayout.InstallFolder}", install);
                break;
            default:
                top = game.FileName + ".app";
                var contents = $"{top}/Contents";
                player.AddTo(tree, $"{contents}/MacOS");
                tree.Add($"{contents}/MacOS/{game.FileName}", PackageFile.FromBytes(player.ReadAppHost(), executable: true));
                var iconFile = game.FileName + ".icns";
                tree.Add($"{contents}/Resources/{iconFile}", PackageFile.FromBytes(IcnsWriter.Write(icons)));
                tree.Add($"{contents}/Info.plist", PackageFile.FromBytes(InfoPlist.Build(game, game.FileName, iconFile)));
                tree.Add($"{contents}/PkgInfo", PackageFile.FromBytes("APPL????"u8.ToArray()));
                AddInstall(tree, $"{contents}/Resources/{PackageLayout.InstallFolder}", install);
                break;
        }
        return tree;
    }

    /// <summary>The archive's file name: game, version and target, so the archives of one release sit side by side.</summary>
    public static string ArchiveName(GameSettings game, PackageTarget target) =>
        $"{game.FileName}-{GameShell.Engine.Platform.GameNames.FileSafe(game.Version)}-{target.Name}" + (target.System == TargetSystem.Linux ? ".tar.gz" : ".zip");

    // The builder's marker says the folder may be built into again, which means nothing to a player.
    private static void AddInstall(PackageTree tree, string prefix, string install) =>
        tree.AddFolder(prefix, install, skip: f => f == OutputGuard.MarkerFile);
}
