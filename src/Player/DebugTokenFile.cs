using GameShell.Engine.Platform;

namespace GameShell.Player;

/// <summary>Where a run writes its debugger token: beside the log, named by the port, so clients of one game on other ports do not meet.</summary>
public static class DebugTokenFile
{
    public static string PathFor(int port) => Path.Combine(Application.PersistentDirectory, "logs", $"debugger-{port}.token");
}
