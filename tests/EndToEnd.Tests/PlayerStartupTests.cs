namespace GameShell.EndToEnd.Tests;

// One of these opens a window, which must not cover a window that another test drives through the display.
[Collection(WindowCollection.Name)]
public sealed class PlayerStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Install => Path.Combine(_dir, "install");

    private string[] Dirs => ["--install-dir", Install, "--persistent-dir", Path.Combine(_dir, "data")];

    [Fact]
    public void WithoutAScriptsBundleBootFailsWithTheReason()
    {
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--headless", "--frames", "3"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no game installed", run.Stderr);
        Assert.Contains("scripts bundle", run.Stderr);
        Assert.DoesNotContain("source folder", run.Stderr);
    }

    [Fact]
    public void ASourceFolderGivenAsTheInstallSaysHowToBuildOrRunIt()
    {
        var source = Path.Combine(_dir, "mygame");
        Directory.CreateDirectory(Path.Combine(source, "Lua", "Core"));
        File.WriteAllText(Path.Combine(source, "Lua", "Core", "Entrance.lua"), "return 1");
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), "--install-dir", source, "--persistent-dir", Path.Combine(_dir, "data"), "--headless", "--frames", "3");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"{source} is a game's source folder, not an install: build it with `gameshell build --source {source} --out OUT`", run.Stderr);
        Assert.Contains($"`--dev {source}`", run.Stderr);
    }

    /// <summary>Breaks a built game the way a bad build, a bad download or a bad disk would.</summary>
    private void Break(string fault)
    {
        var bundles = Path.Combine(Install, "Bundles");
        switch (fault)
        {
            case "entry module raises":
                ScriptGame.Build(_dir, Install, ("Core/Entrance.lua", "error('the entry module fails')"));
                return;
            case "UI root template missing":
                File.Delete(Directory.GetFiles(Path.Combine(bundles, "cameras")).Single());
                return;
            case "garbage manifest":
                File.WriteAllText(Path.Combine(bundles, "Bundles"), "not a bundle at all");
                return;
            case "truncated script bundle":
            {
                var scripts = Path.Combine(bundles, "scripts.assetbundle");
                File.WriteAllBytes(scripts, File.ReadAllBytes(scripts)[..200]);
                return;
            }
            case "duplicate asset-map line":
            {
                var map = Path.Combine(bundles, "AssetsMap.bytes");
                File.AppendAllText(map, File.ReadAllLines(map)[0] + "\n");
                return;
            }
        }
    }

    [Theory]
    [InlineData("entry module raises", "--headless", "start-up failed in the entry module Core/Entrance: ", "the entry module fails")]
    [InlineData("entry module raises", "--no-draw", "start-up failed in the entry module Core/Entrance: ", "the entry module fails")]
    [InlineData("entry module raises", "window", "start-up failed in the entry module Core/Entrance: ", "the entry module fails")]
    [InlineData("UI root template missing", "--headless", "start-up failed in the UI manager: ", "can't find the UIRoot tmpl!")]
    [InlineData("garbage manifest", "--headless", "start-up failed in the resource manager: ", "manifest")]
    [InlineData("truncated script bundle", "--headless", "start-up failed in the script bundle: ", "scripts.assetbundle")]
    [InlineData("duplicate asset-map line", "--headless", "start-up failed in the resource manager: ", "same key")]
    public void AStartUpFailureExitsOneWithTheReasonOnStderrAndInTheLog(string fault, string mode, string step, string detail)
    {
        ScriptGame.Build(_dir, Install, ("Core/Entrance.lua", "Log.DebugAlways('booted')"));
        Break(fault);
        string[] modeArgs = mode == "window" ? ["--size", "320x180"] : [mode];
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, .. modeArgs, "--frames", "5"]);
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(run.Stderr.Contains(step) && run.Stderr.Contains(detail), run.Stderr);
        var logs = Directory.GetFiles(Path.Combine(_dir, "data", "logs"), "*.log");
        Assert.Contains(logs, l => File.ReadAllText(l).Contains(step));
    }

    [Theory]
    [InlineData("--frames needs a positive whole number", "--frames", "zero")]
    [InlineData("--install-dir needs a value DIR", "--headless", "--install-dir")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--no-draw draws nothing", "--no-draw", "--screenshot", "x.png")]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("--write-lua-api needs a value DIR", "--write-lua-api")]
    [InlineData("--dev needs a source folder; there is no folder /nonexistent/gameshell-game", "--dev", "/nonexistent/gameshell-game")]
    [InlineData("--dev needs a game's source folder, the one holding Lua/ and Assets/; /proc has no Lua folder", "--dev", "/proc")]
    public void BadOptionIsRefusedWithUsage(string reason, params string[] args)
    {
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
        Assert.Contains("usage:", run.Stderr);
    }

    [Theory]
    [InlineData("player", "--help", "  --frames N            stop after N frames (default: run until quit)\n")]
    [InlineData("player", "-h", "  --size WxH            window size (default: 1280x720)\n")]
    [InlineData("server", "--help", "  --login-port N        TCP port of the login server, 0 to let the system choose (default: 7101)\n")]
    public void HelpDescribesTheOptionsAndExitsZero(string program, string option, string line)
    {
        var run = PlayerRun.Program(program == "player" ? RepoPaths.PlayerDll : RepoPaths.DemoServerDll, TimeSpan.FromSeconds(60), option);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        Assert.StartsWith("usage: GameShell.", run.Stdout);
        Assert.Contains(line, run.Stdout);
        Assert.Contains("  --version             print the version and exit\n", run.Stdout);
    }

    [Fact]
    public void WritingTheScriptApiNeedsNoGameAndReportsAFolderItCannotWrite()
    {
        var api = Path.Combine(_dir, "api");
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), "--write-lua-api", api);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("---@meta", File.ReadAllText(Path.Combine(api, "library", "RectNode.lua")));
        Assert.Contains("function Profiler.Snapshot(file) end", File.ReadAllText(Path.Combine(api, "library", "Profiler.lua")));
        Assert.Contains("read_globals = {", File.ReadAllText(Path.Combine(api, ".luacheckrc")));

        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        var refused = PlayerRun.Start(TimeSpan.FromSeconds(60), "--write-lua-api", blocked);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("cannot write the script API to " + blocked, refused.Stderr);
    }

    [Theory]
    [InlineData("player", "GameShell.Player 1.0.0")]
    [InlineData("server", "GameShell.DemoServer 1.0.0")]
    public void VersionNamesTheProgramAndExitsZero(string program, string start)
    {
        var run = PlayerRun.Program(program == "player" ? RepoPaths.PlayerDll : RepoPaths.DemoServerDll, TimeSpan.FromSeconds(60), "--version");
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith(start, run.Stdout);
    }

    [Fact]
    public void TheEntryModuleRunsAndReachesEveryScriptClassByName()
    {
        string List(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
        var expected = ScriptSurface.ShellClasses.Concat(ScriptSurface.EngineTypes);
        ScriptGame.Build(_dir, Install, ("Core/Entrance.lua", $$"""
            local missing = {}
            for _, path in ipairs({ {{List(expected)}} }) do
              local value = _G
              for step in path:gmatch("[^.]+") do value = value and value[step] end
              if value == nil then missing[#missing + 1] = path end
            end
            if #missing > 0 then Application.FailStartup("missing script globals: " .. table.concat(missing, ", ")) end
            local pb = require "protobuf.c"
            assert(type(pb.encode) == "function", "protobuf.c is built in")
            Log.DebugAlways("entry module ran")
            """));
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--headless", "--frames", "5", "--fixed-dt", "0.0333", "--log-console"]);
        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        Assert.Contains("entry module ran", run.Stdout);
    }

    [Theory]
    // SDL's own words: it tries every video driver it has and none reaches a display.
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":4321", null)]
    public void WithoutADisplayTheWindowRunExitsOneAndSaysToUseHeadless(string? display, string? wayland)
    {
        const string message = "no display: No available video device; use --headless";
        ScriptGame.Build(_dir, Install, ("Core/Entrance.lua", "Log.DebugAlways('booted')"));
        var run = PlayerRun.Program(RepoPaths.PlayerDll, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, [.. Dirs, "--frames", "3"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(message, run.Stderr.Trim());
    }

    /// <summary>Lua files on package.path are reached only when the install's configuration turns that on for development.</summary>
    [Theory]
    [InlineData("", "loose module: false")]
    [InlineData("lua_file_searcher=1\n", "loose module: loose")]
    public void LooseLuaFilesLoadOnlyWhenTheConfigurationAllowsIt(string config, string expected)
    {
        var loose = Directory.CreateDirectory(Path.Combine(_dir, "loose")).FullName;
        File.WriteAllText(Path.Combine(loose, "Loose.lua"), "return 'loose'");
        ScriptGame.Build(_dir, Install, config, ("Core/Entrance.lua", $$"""
            package.path = "{{loose}}/?.lua"
            local ok, value = pcall(require, "Loose")
            Log.DebugAlways("loose module: " .. tostring(ok and value))
            """));
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--headless", "--frames", "2", "--log-console"]);
        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        Assert.Contains(expected, run.Stdout);
        Assert.Equal(config.Length > 0, run.Stdout.Contains("Development: require also loads unsigned Lua files"));
    }

    [Fact]
    public void WindowRunOfAnInstalledGameExitsCleanly()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        ScriptGame.Build(_dir, Install, ("Core/Entrance.lua", "Log.DebugAlways('windowed boot')"));
        var shot = Path.Combine(_dir, "out.png");
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--frames", "5", "--screenshot", shot, "--size", "640x360", "--log-console"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}{run.Stdout}");
        Assert.Contains("windowed boot", run.Stdout);
        Assert.Equal((640, 360), (PngReader.Load(shot).Width, PngReader.Load(shot).Height));
    }
}
