using System.Globalization;
using System.Net;
using GameShell.Engine.CommandLine;

namespace GameShell.DemoServer;

/// <summary>The demo server's command line; port 0 lets the system choose, and the chosen ports are printed.</summary>
public sealed class ServerOptions
{
    /// <summary>The one address every server listens on; the server list gives it to clients as the game server's.</summary>
    public IPAddress Listen { get; private set; } = IPAddress.Loopback;
    public int LoginPort { get; private set; } = 7101;
    public int MainPort { get; private set; } = 7102;
    public int HttpPort { get; private set; } = 7180;
    public string? CdnDir { get; private set; }
    public string? NoticeFile { get; private set; }
    /// <summary>The credential the geolocation stand-in expects after "APPCODE ".</summary>
    public string AppCode { get; private set; } = "a17b05c6d2f83e9a4b7c16d05e2f9a38";
    /// <summary>Frames one client may have waiting before it is dropped as too slow.</summary>
    public int SendQueueFrames { get; private set; } = FrameConnection.DefaultSendQueueFrames;
    /// <summary>The longest one write (a frame, or several queued ones together) may take to reach a client before it is dropped as too slow.</summary>
    public TimeSpan SendTimeout { get; private set; } = TimeSpan.FromSeconds(FrameConnection.DefaultSendTimeoutSeconds);

    public static readonly OptionTable<ServerOptions> Table = new(
        "GameShell.DemoServer",
        "Serves the demo game on one address: the framed login and main TCP servers and the HTTP documents; prints the ports it listens on.",
        ProgramVersion.Of(typeof(ServerOptions).Assembly),
        [
            CommandOption<ServerOptions>.Value("--listen", "ADDRESS", "the IP address to listen on, also the game server's address in the server list (not 0.0.0.0 or ::, which a client cannot reach)",
                (o, v) => o.Listen = Address("--listen", v), "127.0.0.1"),
            CommandOption<ServerOptions>.Value("--login-port", "N", "TCP port of the login server, 0 to let the system choose",
                (o, v) => o.LoginPort = Port("--login-port", v), "7101"),
            CommandOption<ServerOptions>.Value("--main-port", "N", "TCP port of the main server, 0 to let the system choose",
                (o, v) => o.MainPort = Port("--main-port", v), "7102"),
            CommandOption<ServerOptions>.Value("--http-port", "N", "HTTP port (server list, notice, reports, pay, geolocation, files), 0 to let the system choose",
                (o, v) => o.HttpPort = Port("--http-port", v), "7180"),
            CommandOption<ServerOptions>.Value("--cdn", "DIR", "serve the files under DIR at /cdn/",
                (o, v) => o.CdnDir = Path.GetFullPath(v), "no file serving"),
            CommandOption<ServerOptions>.Value("--notice", "FILE", "the notice text the game shows before login",
                (o, v) => o.NoticeFile = Path.GetFullPath(v), "a built-in notice"),
            CommandOption<ServerOptions>.Value("--appcode", "HEX", "the credential the geolocation stand-in expects after \"APPCODE \"",
                (o, v) => o.AppCode = v, "the demo game's own"),
            CommandOption<ServerOptions>.Value("--send-queue", "N", "frames a client may have waiting before it is dropped as too slow",
                (o, v) => o.SendQueueFrames = Positive("--send-queue", v), $"{FrameConnection.DefaultSendQueueFrames}"),
            CommandOption<ServerOptions>.Value("--send-timeout", "SECONDS", "the longest one write of queued frames may take to reach a client before it is dropped",
                (o, v) => o.SendTimeout = TimeSpan.FromSeconds(Positive("--send-timeout", v)), $"{FrameConnection.DefaultSendTimeoutSeconds}"),
        ]);

    private static int Positive(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new FormatException($"{option} needs a positive whole number");

    private static IPAddress Address(string option, string value) =>
        IPAddress.TryParse(value, out var a) && !a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any)
            ? a : throw new FormatException($"{option} needs one IP address a client can reach");

    private static int Port(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p : throw new FormatException($"{option} needs a port number");
}
