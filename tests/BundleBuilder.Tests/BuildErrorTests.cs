using System.Text.RegularExpressions;
using GameShell.Engine.Tests.Assets;

namespace GameShell.BundleBuilder.Tests;

public sealed class BuildErrorTests : IDisposable
{
    private readonly SourceFolder _folder = new SourceFolder()
        .Write("Lua/Core/Entrance.lua", "return 1")
        .Write("Assets/UI/a.png", PictureBytes.Png(1, 1, default));

    public void Dispose() => _folder.Dispose();

    private static string Tmpl(string reference) =>
        """{"name": "X", "components": [{"type": "Image", "sprite": {"$asset": """ + "\"" + reference + "\"" + "}}]}";

    public static TheoryData<string, Action<SourceFolder>, string, string> Cases => new()
    {
        { "unknown asset kind", f => f.Write("Assets/UI/readme.md", "#"), "Assets/UI/readme.md", "unknown asset kind '.md'" },
        { "unknown script kind", f => f.Write("Lua/Core/notes.txt", "x"), "Lua/Core/notes.txt", "unknown asset kind" },
        {
            "duplicate package path",
            f => f.Write("Assets/Icons/A/1.png", PictureBytes.Png(1, 1, default)).Write("Assets/Icons/B/1.png", PictureBytes.Png(1, 1, default))
                .Write("bundles.json", """{"bundles": [{"name": "icons/a", "paths": ["Icons/A"], "prefix": "Assets/Arts/Icons/"}, {"name": "icons/b", "paths": ["Icons/B"], "prefix": "Assets/Arts/Icons/"}]}"""),
            "Assets/Icons/B/1.png", "duplicate package path 'Assets/Arts/Icons/1.png' (also Assets/Icons/A/1.png)"
        },
        {
            "file in two bundles",
            f => f.Write("bundles.json", """{"bundles": [{"name": "one", "paths": ["UI"]}, {"name": "two", "paths": ["UI/a.png"]}]}"""),
            "Assets/UI/a.png", "listed in two bundles"
        },
        { "template names a missing asset", f => f.Write("Assets/UI/P.tmpl", Tmpl("UI/nope.png")), "Assets/UI/P.tmpl", "references missing asset 'UI/nope.png'" },
        { "data asset names a missing asset", f => f.Write("Assets/H/x.asset", """{"kind": "SpriteHolder", "sprite": {"$asset": "UI/b.png"}}"""), "Assets/H/x.asset", "missing asset 'UI/b.png'" },
        {
            "dependency cycle",
            f => f.Write("Assets/UI/A.tmpl", Tmpl("UI/B.tmpl")).Write("Assets/UI/B.tmpl", Tmpl("UI/A.tmpl")),
            "Assets/UI/B.tmpl", "dependency cycle: ui/a_tmpl.assetbundle -> ui/b_tmpl.assetbundle -> ui/a_tmpl.assetbundle"
        },
        { "unreadable file", f => File.CreateSymbolicLink(Path.Combine(f.Source, "Assets/UI/gone.png"), Path.Combine(f.Source, "nonexistent/gone.png")), "Assets/UI/gone.png", "unreadable file" },
        {
            "link out of the source folder",
            f => Directory.CreateSymbolicLink(Path.Combine(f.Source, "Assets/Shared"), Directory.CreateDirectory(Path.Combine(f.Root, "shared")).FullName),
            "Assets/Shared", "a symbolic link to " + Path.DirectorySeparatorChar
        },
        { "file link out of the source folder", f => File.CreateSymbolicLink(Path.Combine(f.Source, "Lua/Core/Out.lua"), "/etc/hostname"), "Lua/Core/Out.lua", "outside the source folder" },
        { "broken picture", f => f.Write("Assets/UI/bad.png", "not a png"), "Assets/UI/bad.png", "unreadable texture" },
        { "broken sound", f => f.Write("Assets/S/bad.wav", "RIFF"), "Assets/S/bad.wav", "unreadable sound" },
        { "comma in a package path", f => f.Write("Assets/UI/a,b.txt", "x"), "Assets/UI/a,b.txt", "may not hold ','" },
        { "unknown resident bundle", f => f.Write("resident.txt", "ui/none\n"), "resident.txt", "'ui/none' is not a bundle of this build" },
        { "border of no picture", f => f.Write("sprites.json", """{"UI/zzz.png": [1, 1, 1, 1]}"""), "sprites.json", "no picture Assets/UI/zzz.png" },
        { "raw file over a built one", f => f.Write("Raw/Bundles/AssetsMap.bytes", "x"), "Raw/Bundles/AssetsMap.bytes", "written twice" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void BadInputStopsTheBuildNamingTheFile(string _, Action<SourceFolder> arrange, string file, string message)
    {
        arrange(_folder);
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        Assert.StartsWith($"error: {file}:", run.Error);
        Assert.Contains(message, run.Error);
    }

    /// <summary>
    /// A link inside the source folder is followed; one that leads back to a folder it is in is one error naming the
    /// link, however deep its loop would go, whichever folder it is in, and through however many links.
    /// </summary>
    [Theory]
    [InlineData("Lua/Loop", "Lua", "Lua/Loop", "it leads back to Lua,")]
    [InlineData("Assets/UI/Deep/Up", "Assets", "Assets/UI/Deep/Up", "it leads back to Assets,")]
    [InlineData("Lua/Core/Self", "Lua/Core/Self", "Lua/Core/Self", "its links lead to each other")]
    public void ALinkLoopIsOneErrorNamingTheLinkAndALinkInsideIsFollowed(string link, string target, string named, string message)
    {
        _folder.Write("Common/Util.lua", "return 2");
        Directory.CreateSymbolicLink(Path.Combine(_folder.Source, "Lua/Common"), Path.Combine(_folder.Source, "Common"));
        var ok = _folder.Build();
        Assert.True(ok.Code == 0, ok.Error);
        Assert.Contains("compile  2 Lua modules\n", ok.Out);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_folder.Source, link))!);
        Directory.CreateSymbolicLink(Path.Combine(_folder.Source, link), Path.Combine(_folder.Source, target));
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        var error = Assert.Single(run.Error.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith($"error: {named}: a symbolic link loop: ", error);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("", "needs the key \"file_path\"")]
    [InlineData("file_path=k\nbundle_manifest_path=m.dat\npath_map_path=p.dat\n", "needs the key \"resident_map_path\"")]
    [InlineData("file_path=k\nbundle_manifest_path=../outside.dat\npath_map_path=p.dat\nresident_map_path=r.dat\n", "points outside the output folder")]
    [InlineData("file_path=k\nbundle_manifest_path=/etc/x.dat\npath_map_path=p.dat\nresident_map_path=r.dat\n", "not a relative path")]
    public void ProtectNeedsTheKeyAndPathsInsideTheOutput(string config, string message)
    {
        _folder.Write("game_configs.dat", config);
        var run = _folder.Build("--protect");
        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: game_configs.dat: ", run.Error);
        Assert.Contains(message, run.Error);
        Assert.False(File.Exists(Path.Combine(_folder.Root, "outside.dat")));
    }

    [Fact]
    public void SigningRefusesAConfiguredKeyThatIsNotTheSigningKeysHalf()
    {
        var key = Path.Combine(_folder.Root, "k");
        var other = Path.Combine(_folder.Root, "other");
        Assert.Equal(0, Cli.Run(["keygen", "--out", key], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Cli.Run(["keygen", "--out", other], TextWriter.Null, TextWriter.Null));
        _folder.Write("game_configs.dat", "script_public_key=" + File.ReadAllText(other + ".pub"));
        var run = _folder.Build("--sign", key);
        Assert.Equal(1, run.Code);
        Assert.Contains("script_public_key is not the public half", run.Error);
    }

    [Theory]
    [InlineData("", "error: no command given")]
    [InlineData("pack", "error: unknown command 'pack'")]
    [InlineData("build --source x", "error: build: --out DIR is required")]
    [InlineData("build --out y", "error: build: --source DIR is required")]
    [InlineData("build --source x --out y --fast", "error: build: unknown option '--fast'")]
    [InlineData("build --source x --out y --sign", "error: --sign needs a KEYFILE")]
    [InlineData("build --source --out y", "error: --source needs a DIR")]
    [InlineData("keygen --out k --protect", "error: keygen: unknown option '--protect'")]
    [InlineData("keygen", "error: keygen: --out KEYFILE is required")]
    public void ABadCommandLineNamesTheOptionAndPrintsUsage(string line, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, Cli.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, error));
        Assert.StartsWith(message + "\n", error.ToString());
        Assert.Contains("usage:", error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("build --source x -h")]
    public void HelpDescribesEveryOptionWithItsDefault(string line)
    {
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(line.Split(' '), output, TextWriter.Null));
        var lines = output.ToString().Split('\n');
        foreach (var option in new[] { "--source DIR", "--out DIR", "--protect", "--sign KEYFILE", "--force", "--out KEYFILE", "--help", "--version" })
            Assert.Contains(lines, l => l.TrimStart().StartsWith(option) || l.TrimStart().StartsWith("-h, " + option));
        // A long description wraps onto the next lines; its default or "(required)" ends it.
        var flat = Regex.Replace(output.ToString(), @"\s+", " ");
        Assert.Matches(@"--sign KEYFILE [^()]*\(default: not signed\)", flat);
        Assert.Matches(@"--source DIR [^()]*\(required\)", flat);
    }

    [Fact]
    public void VersionPrintsTheBuildersVersion()
    {
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["--version"], output, TextWriter.Null));
        Assert.Matches(@"^GameShell\.BundleBuilder \d+\.\d+", output.ToString());
    }

    [Fact]
    public void KeygenWritesAnOwnerOnlyKeyAndNeverOverwritesIt()
    {
        var key = Path.Combine(_folder.Root, "keys", "k.pem");
        Assert.Equal(0, Cli.Run(["keygen", "--out", key], TextWriter.Null, TextWriter.Null));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(key));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var before = File.ReadAllBytes(key);
        var error = new StringWriter();
        Assert.Equal(1, Cli.Run(["keygen", "--out", key], TextWriter.Null, error));
        Assert.Contains("already exists", error.ToString());
        Assert.Equal(before, File.ReadAllBytes(key));
    }
}
