namespace GameShell.DemoServer;

/// <summary>One line per event on standard output, so tests and people can see what arrived.</summary>
public static class ServerLog
{
    private static readonly object Gate = new();

    public static void Write(string channel, string text)
    {
        lock (Gate) Console.Out.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{channel}] {text}");
    }
}
