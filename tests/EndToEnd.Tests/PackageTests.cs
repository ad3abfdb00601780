using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml.Linq;
using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The demo packaged for each system: the Linux package plays, debugs and writes the script API on a machine view
/// without .NET; the macOS .app and the Windows executable are what those systems need; packaging is reproducible.
/// </summary>
public sealed class PackageTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheLinuxPackageLogsInWithoutDotnetFromAReadOnlyFolder()
    {
        using var server = DemoServerProcess.Start();
        var overrides = DemoPlayer.OverridesFor(server);
        overrides["auto_login"] = "1";
        overrides["account"] = "packaged_bob";
        using var player = PackagedPlayer.Start(overrides, "--headless");
        player.Console.WaitForLine("entered game", Wait);
        server.WaitForLine("[main] EnterReq account=packaged_bob", Wait);
        Assert.Equal(0, player.Stop());
        // Its data is in the game's own folder: the log of this run, and nothing written into the package.
        var log = player.LogText();
        Assert.Contains("demo: LoginPanel shown", log);
        Assert.Contains("demo: entered game as ", log);
        Assert.DoesNotContain("[ERROR]", log);
    }

    [Fact]
    public void ThePackagedPlayerWritesTheSameScriptApiAsTheDevelopmentBuild()
    {
        var dir = Directory.CreateTempSubdirectory("gameshell-package-api-").FullName;
        try
        {
            using (var packaged = PackagedPlayer.Start(new Dictionary<string, string>(), "--write-lua-api", Path.Combine(dir, "packaged")))
                Assert.True(packaged.WaitForExit(Wait) == 0, packaged.Console.Text);
            var dev = PlayerRun.Start(Wait, "--write-lua-api", Path.Combine(dir, "dev"));
            Assert.Equal(0, dev.ExitCode);
            var files = Files(Path.Combine(dir, "dev"));
            Assert.NotEmpty(files);
            Assert.Equal(files, Files(Path.Combine(dir, "packaged")));
            foreach (var file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(dir, "dev", file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, "packaged", file))), $"{file} differs");
        }
        finally { Directory.Delete(dir, recursive: true); }

        static List<string> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void ADebuggerAttachesToThePackagedPlayer()
    {
        using var player = PackagedPlayer.Start(new Dictionary<string, string>(), "--headless", "--debug-port", "0", "--debug-wait");
        var line = player.Console.WaitForLine(l => l.StartsWith("debugger listening on 127.0.0.1:", StringComparison.Ordinal), Wait);
        var listening = System.Text.RegularExpressions.Regex.Match(line, @"127\.0\.0\.1:(\d+) with token ([0-9a-f]+) \(also in (.+)\)$");
        Assert.True(listening.Success, line);
        // The token file is in the game's own data folder, as everything a packaged player writes.
        Assert.StartsWith(player.PersistentDir + Path.DirectorySeparatorChar, listening.Groups[3].Value);
        using var client = new DapTestClient(int.Parse(listening.Groups[1].Value));
        var capabilities = client.Body("initialize", new() { ["adapterID"] = "gameshell", ["linesStartAt1"] = true });
        Assert.Equal("Lua errors", (string?)capabilities["exceptionBreakpointFilters"]![0]!["label"]);
        client.Body("attach", new() { ["token"] = listening.Groups[2].Value });
        client.Body("configurationDone", new());
        player.Console.WaitForLine("LoginPanel shown", Wait);
    }

    [Fact]
    public void TheLinuxFolderHoldsAValidDesktopEntryForTheExecutableBesideIt()
    {
        var folder = Path.GetDirectoryName(PackagedPlayer.Executable)!;
        var entry = Path.Combine(folder, DemoPackages.Game + ".desktop");
        // Debian's desktop-file-utils knows the format's quoting rules, which the Exec line leans on.
        using (var check = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("desktop-file-validate", [entry]) { RedirectStandardOutput = true })!)
        {
            var said = check.StandardOutput.ReadToEnd();
            check.WaitForExit();
            Assert.True(check.ExitCode == 0, said);
        }
        var lines = File.ReadAllLines(entry);
        Assert.Contains($"Name={DemoPackages.Game}", lines);
        Assert.Contains($"""Exec=sh -c "exec \\"\\$(dirname \\"\\$0\\")/{DemoPackages.Game}\\"" %k""", lines);
        Assert.Contains($"Icon={DemoPackages.Game}", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoBuild.InstallDir, "icon.png")), File.ReadAllBytes(Path.Combine(folder, DemoPackages.Game + ".png")));
    }

    [Fact]
    public void TheMacAppHoldsAnExecutableAndNativesForItsArchitecture()
    {
        using var zip = ZipFile.OpenRead(DemoPackages.Archive(DemoPackages.Out("osx-arm64"), "osx-arm64"));
        var contents = $"{DemoPackages.Game}.app/Contents/";
        var plist = Plist(zip.GetEntry(contents + "Info.plist")!);
        Assert.Equal(DemoPackages.Game, plist["CFBundleExecutable"]);
        Assert.Equal("com.example.starfall", plist["CFBundleIdentifier"]);
        Assert.Equal(("1.0.0", "1.0.0"), (plist["CFBundleShortVersionString"], plist["CFBundleVersion"]));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);

        var exe = zip.GetEntry(contents + "MacOS/" + plist["CFBundleExecutable"])!;
        Assert.Equal(0x1ED, (exe.ExternalAttributes >> 16) & 0x1FF);
        Assert.True(MachOFor(Read(exe), Arm64), "the executable is signed Mach-O for arm64");
        var natives = zip.Entries.Where(e => e.FullName.StartsWith(contents + "MacOS/", StringComparison.Ordinal) && e.Name.EndsWith(".dylib", StringComparison.Ordinal)).ToList();
        Assert.Contains(natives, e => e.Name == "liblua54.dylib");
        Assert.Contains(natives, e => e.Name == "libcoreclr.dylib");
        Assert.Contains(natives, e => e.Name == "libSDL3.dylib");
        Assert.All(natives, e => Assert.True(MachOFor(Read(e), Arm64), $"{e.Name} holds signed arm64 code"));

        var icns = Read(zip.GetEntry(contents + "Resources/" + plist["CFBundleIconFile"])!);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.Contains("ic09", IcnsTypes(icns)); // 512 pixels
        Assert.NotNull(zip.GetEntry(contents + "Resources/install/game_configs.dat"));
        Assert.NotNull(zip.GetEntry(contents + "Resources/install/Bundles/Bundles"));
    }

    [Fact]
    public void TheWindowsExecutableIsAWindowedProgramWithTheGamesIconAndVersionBesideReadyToRunAssemblies()
    {
        using var zip = ZipFile.OpenRead(DemoPackages.Archive(DemoPackages.Out("win-x64"), "win-x64"));
        var exe = Read(zip.GetEntry($"{DemoPackages.Game}/{DemoPackages.Game}.exe")!);
        Assert.NotNull(zip.GetEntry($"{DemoPackages.Game}/install/game_configs.dat"));
        Assert.Null(zip.GetEntry($"{DemoPackages.Game}/GameShell.Player.exe"));

        using var pe = new PEReader(new MemoryStream(exe));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        var directory = pe.PEHeaders.PEHeader.ResourceTableDirectory;
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(directory, out int offset));
        var resources = TestResources.Read(exe.AsSpan(offset, directory.Size).ToArray(), (uint)directory.RelativeVirtualAddress);

        var group = Assert.Single(resources, r => r.Type == 14).Data;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = group.AsSpan(6 + i * 14);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            var icon = Assert.Single(resources, r => r.Type == 3 && r.Name == id).Data;
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), icon.Length);
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16))); // the PNG's own width
            sizes.Add(size);
        }
        Assert.Equal([16, 32, 48, 64, 128, 256], sizes);

        var version = TestResources.VersionStrings(Assert.Single(resources, r => r.Type == 16).Data, out var fileVersion);
        Assert.Equal((1, 0, 0, 0), fileVersion);
        Assert.Equal(DemoPackages.Game, version["ProductName"]);
        Assert.Equal(DemoPackages.Game, version["FileDescription"]);
        Assert.Equal("1.0.0", version["ProductVersion"]);
        Assert.Equal($"{DemoPackages.Game}.exe", version["OriginalFilename"]);
        // The app host's manifest is kept.
        Assert.Contains(resources, r => r.Type == 24);

        // The shell's assemblies are ReadyToRun: native code for x64 ahead of time beside their IL.
        foreach (var assembly in new[] { "GameShell.dll", "GameShell.Engine.dll", "GameShell.Player.dll" })
        {
            using var compiled = new PEReader(new MemoryStream(Read(zip.GetEntry($"{DemoPackages.Game}/{assembly}")!)));
            Assert.True(compiled.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not ReadyToRun");
            Assert.Equal(Machine.Amd64, compiled.PEHeaders.CoffHeader.Machine);
        }
    }

    [Fact]
    public void PackagingTheSameInstallAgainGivesTheSameArchiveBytes()
    {
        foreach (var target in new[] { "linux-x64", "osx-arm64" })
        {
            var first = DemoPackages.Archive(DemoPackages.Out(target), target);
            var again = DemoPackages.Archive(DemoPackages.Package(target, "again-" + target), target);
            Assert.True(File.ReadAllBytes(first).AsSpan().SequenceEqual(File.ReadAllBytes(again)), $"{target}: the two archives differ");
        }
        // Entries in path order, one fixed time, modes by kind.
        using var gz = new GZipStream(File.OpenRead(DemoPackages.Archive(DemoPackages.Out("linux-x64"), "linux-x64")), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var names = new List<string>();
        while (tar.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
            Assert.Equal(new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero), entry.ModificationTime);
            var executable = entry.EntryType == TarEntryType.Directory || entry.Name is $"{DemoPackages.Game}/{DemoPackages.Game}" or $"{DemoPackages.Game}/createdump";
            Assert.Equal(executable ? (UnixFileMode)0x1ED : (UnixFileMode)0x1A4, entry.Mode);
        }
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // Every folder has its entry, before what it holds.
        for (int i = 0; i < names.Count; i++)
        {
            var parent = names[i][..(names[i].TrimEnd('/').LastIndexOf('/') + 1)];
            if (parent.Length > 0) Assert.InRange(names.IndexOf(parent), 0, i - 1);
        }
        Assert.Contains($"{DemoPackages.Game}/{DemoPackages.Game}.desktop", names);
        Assert.Contains($"{DemoPackages.Game}/{DemoPackages.Game}.png", names);
    }

    private const uint Arm64 = 0x0100000C;

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// Whether the file is Mach-O (thin or universal) with 64-bit code for the CPU, and that code signed (a load
    /// command LC_CODE_SIGNATURE): Apple silicon runs no unsigned code.
    /// </summary>
    private static bool MachOFor(byte[] file, uint cpu)
    {
        int slice = -1;
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF) slice = 0;
        else if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE)
            for (int i = 0; i < (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4)); i++)
                if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + i * 20)) == cpu) slice = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + i * 20 + 8));
        if (slice < 0 || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(slice)) != 0xFEEDFACF || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(slice + 4)) != cpu) return false;
        int at = slice + 32;
        for (int i = 0; i < BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(slice + 16)); i++, at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4)))
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) == 0x1D) return true;
        return false;
    }

    private static List<string> IcnsTypes(byte[] icns)
    {
        var types = new List<string>();
        for (int p = 8; p + 8 <= icns.Length; p += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(p + 4)))
            types.Add(Encoding.ASCII.GetString(icns, p, 4));
        return types;
    }

    private static Dictionary<string, string> Plist(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var doc = XDocument.Load(System.Xml.XmlReader.Create(s, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore }));
        var items = doc.Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>();
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            result[items[i].Value] = items[i + 1].Name.LocalName == "string" ? items[i + 1].Value : items[i + 1].Name.LocalName;
        }
        return result;
    }
}
