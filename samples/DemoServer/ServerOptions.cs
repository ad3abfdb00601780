using System.Globalization;

namespace GameShell.DemoServer;

/// <summary>The demo server's command line; port 0 lets the system choose, and the chosen ports are printed.</summary>
public sealed class ServerOptions
{
    public const string Usage = "usage: GameShell.DemoServer [--login-port N] [--main-port N] [--http-port N] [--cdn DIR] [--notice FILE] [--appcode HEX]";

    public int LoginPort { get; private set; } = 7101;
    public int MainPort { get; private set; } = 7102;
    public int HttpPort { get; private set; } = 7180;
    public string? CdnDir { get; private set; }
    public string? NoticeFile { get; private set; }
    /// <summary>The credential the geolocation stand-in expects after "APPCODE ".</summary>
    public string AppCode { get; private set; } = "a17b05c6d2f83e9a4b7c16d05e2f9a38";

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Port() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
                ? p : throw new FormatException($"{args[i - 1]} needs a port number");
            switch (args[i])
            {
                case "--login-port": o.LoginPort = Port(); break;
                case "--main-port": o.MainPort = Port(); break;
                case "--http-port": o.HttpPort = Port(); break;
                case "--cdn": o.CdnDir = Path.GetFullPath(Value()); break;
                case "--notice": o.NoticeFile = Path.GetFullPath(Value()); break;
                case "--appcode": o.AppCode = Value(); break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
