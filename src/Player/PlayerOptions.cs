using System.Globalization;

namespace GameShell.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string Usage =
        "usage: GameShell.Player [--install-dir DIR] [--persistent-dir DIR] [--headless] [--no-draw] [--frames N]\n" +
        "                        [--fixed-dt S] [--screenshot FILE] [--size WxH] [--log-console]\n" +
        "                        [--debug-port PORT [--debug-wait]]";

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
    /// <summary>Listen for a debugger (Debug Adapter Protocol) on 127.0.0.1 at this port; 0 lets the system choose.</summary>
    public int? DebugPort { get; private set; }
    /// <summary>Hold the boot, before the entry module runs, until the debugger has been configured.</summary>
    public bool DebugWait { get; private set; }
    public IReadOnlyList<string> Arguments { get; private set; } = Array.Empty<string>();

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message naming the bad one.</summary>
    public static PlayerOptions Parse(string[] args)
    {
        var o = new PlayerOptions { Arguments = args };
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--install-dir": o.InstallDir = Path.GetFullPath(Value()); break;
                case "--persistent-dir": o.PersistentDir = Path.GetFullPath(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--no-draw": o.Headless = o.NoDraw = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), out var n) && n > 0 ? n : throw new FormatException("--frames needs a positive whole number");
                    break;
                case "--fixed-dt":
                    o.FixedDt = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0
                        ? dt : throw new FormatException("--fixed-dt needs a positive number of seconds");
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--size":
                {
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new FormatException("--size needs WIDTHxHEIGHT, each at least 64");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--log-console": o.LogConsole = true; break;
                case "--debug-port":
                    o.DebugPort = int.TryParse(Value(), out var port) && port is >= 0 and <= 65535 ? port : throw new FormatException("--debug-port needs a port number from 0 to 65535");
                    break;
                case "--debug-wait": o.DebugWait = true; break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        if (o.DebugWait && o.DebugPort == null) throw new FormatException("--debug-wait needs --debug-port");
        if (o.NoDraw && o.Screenshot != null) throw new FormatException("--no-draw draws nothing, so --screenshot cannot be used with it");
        return o;
    }
}
