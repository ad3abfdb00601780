using System.Globalization;
using GameShell.Engine.CommandLine;

namespace GameShell.Player;

/// <summary>The player's command line: every option is one entry of <see cref="Table"/>.</summary>
public sealed class PlayerOptions
{
    public string? InstallDir { get; private set; }
    public string? PersistentDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Headless and without a draw phase: for bots and load runs, where no picture is ever wanted.</summary>
    public bool NoDraw { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool LogConsole { get; private set; }
    /// <summary>Development mode: the source folder to build, run, watch and reload.</summary>
    public string? DevSource { get; private set; }
    /// <summary>A developer's run (--dev): script errors show in the error overlay (the game can also turn that on with dev_mode=1 in game_configs.dat).</summary>
    public bool DevMode => DevSource != null;
    /// <summary>Listen for a debugger (Debug Adapter Protocol) on 127.0.0.1 at this port; 0 lets the system choose.</summary>
    public int? DebugPort { get; private set; }
    /// <summary>Hold the boot, before the entry module runs, until the debugger has been configured.</summary>
    public bool DebugWait { get; private set; }
    /// <summary>The secret a debugger must give to attach; null: a random one for each run.</summary>
    public string? DebugToken { get; private set; }
    /// <summary>Write the script API (LuaCATS annotations and a luacheck configuration) into this folder instead of running.</summary>
    public string? WriteLuaApi { get; private set; }
    /// <summary>Compare two heap snapshots (older, newer) instead of running.</summary>
    public (string Before, string After)? HeapDiff { get; private set; }
    /// <summary>Profile the whole run into this trace file (with its .speedscope.json and .svg beside it).</summary>
    public string? Profile { get; private set; }

    public static readonly OptionTable<PlayerOptions> Table = new(
        "GameShell.Player",
        "Runs a game installed by the bundle builder, in a window or headless.",
        ProgramVersion.Of(typeof(PlayerOptions).Assembly),
        [
            CommandOption<PlayerOptions>.Value("--install-dir", "DIR", "the read-only game directory",
                (o, v) => o.InstallDir = Path.GetFullPath(v), "a packaged player's own game, else build/demo/install in the repository"),
            CommandOption<PlayerOptions>.Value("--persistent-dir", "DIR", "the writable data directory",
                (o, v) => o.PersistentDir = Path.GetFullPath(v), "~/.local/share/GameShell; a packaged player's is named after its game"),
            CommandOption<PlayerOptions>.Switch("--headless", "no window; draw calls are kept only when a picture is asked for",
                o => o.Headless = true),
            CommandOption<PlayerOptions>.Switch("--no-draw", "headless with no draw phase at all (bots, load runs); layout, events and services run",
                o => o.Headless = o.NoDraw = true),
            CommandOption<PlayerOptions>.Value("--frames", "N", "stop after N frames",
                (o, v) => o.Frames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n : throw new FormatException("--frames needs a positive whole number"), "run until quit"),
            CommandOption<PlayerOptions>.Value("--fixed-dt", "S", "advance time by exactly S seconds a frame (deterministic runs)",
                (o, v) => o.FixedDt = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && float.IsFinite(dt)
                    ? dt : throw new FormatException("--fixed-dt needs a positive number of seconds"), "the wall clock"),
            CommandOption<PlayerOptions>.Value("--screenshot", "FILE", "write a PNG of the last frame",
                (o, v) => o.Screenshot = Path.GetFullPath(v)),
            CommandOption<PlayerOptions>.Value("--size", "WxH", "window size", ApplySize, "1280x720"),
            CommandOption<PlayerOptions>.Switch("--log-console", "echo the log to standard output",
                o => o.LogConsole = true),
            CommandOption<PlayerOptions>.Value("--dev", "SOURCE_DIR",
                "development mode: build SOURCE_DIR into --install-dir (else <persistent-dir>/dev-install), run it, rebuild and reload what is saved",
                (o, v) => o.DevSource = DevSourceFolder(v), "off"),
            CommandOption<PlayerOptions>.Value("--debug-port", "PORT", "let a debugger attach: Debug Adapter Protocol over TCP on 127.0.0.1:PORT (0: any free port)",
                (o, v) => o.DebugPort = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                    ? port : throw new FormatException("--debug-port needs a port number from 0 to 65535"), "no debugger"),
            CommandOption<PlayerOptions>.Switch("--debug-wait", "with --debug-port: hold the boot before the entry module until the debugger is configured",
                o => o.DebugWait = true),
            CommandOption<PlayerOptions>.Value("--debug-token", "VALUE", "with --debug-port: the token a debugger must give in its attach request",
                (o, v) => o.DebugToken = v.Trim().Length > 0 ? v : throw new FormatException("--debug-token needs a non-empty value"), "a random token, printed and written beside the log"),
            CommandOption<PlayerOptions>.Value("--profile", "FILE.json", "profile the whole run: Lua samples (profile_hz a second) and zones as trace events in FILE.json, speedscope FILE.speedscope.json and a flame graph FILE.svg",
                (o, v) => o.Profile = Path.GetFullPath(v), "off"),
            CommandOption<PlayerOptions>.Value("--heap-diff", "OLD.json,NEW.json", "print what grew between two heap snapshots (Profiler.Snapshot, heap_snapshot_every) with the path that keeps each kind alive, write the chart NEW.diff.svg, and exit",
                ApplyHeapDiff),
            CommandOption<PlayerOptions>.Value("--write-lua-api", "DIR", "write the script API for script authors and exit: LuaCATS annotations in DIR/library and a luacheck configuration DIR/.luacheckrc",
                (o, v) => o.WriteLuaApi = Path.GetFullPath(v)),
        ],
        o =>
        {
            if (o.DebugWait && o.DebugPort == null) throw new FormatException("--debug-wait needs --debug-port");
            if (o.DebugToken != null && o.DebugPort == null) throw new FormatException("--debug-token needs --debug-port");
            if (o.NoDraw && o.Screenshot != null) throw new FormatException("--no-draw draws nothing, so --screenshot cannot be used with it");
        });

    private static void ApplyHeapDiff(PlayerOptions o, string value)
    {
        var files = value.Split(',');
        if (files.Length != 2 || files.Any(string.IsNullOrWhiteSpace))
            throw new FormatException("--heap-diff needs two snapshot files separated by a comma: OLD.json,NEW.json");
        o.HeapDiff = (Path.GetFullPath(files[0]), Path.GetFullPath(files[1]));
    }

    // A folder without Lua/ is the wrong folder given (a game's Lua/ itself, a parent): waiting for saves in it would never end.
    private static string DevSourceFolder(string value)
    {
        var folder = Path.GetFullPath(value);
        if (!Directory.Exists(folder)) throw new FormatException($"--dev needs a source folder; there is no folder {folder}");
        if (!Directory.Exists(Path.Combine(folder, "Lua")))
            throw new FormatException($"--dev needs a game's source folder, the one holding Lua/ and Assets/; {folder} has no Lua folder");
        return folder;
    }

    private static void ApplySize(PlayerOptions o, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
            throw new FormatException("--size needs WIDTHxHEIGHT, each at least 64");
        o.Width = w;
        o.Height = h;
    }
}
