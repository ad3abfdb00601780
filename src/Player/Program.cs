using System.Runtime.InteropServices;
using GameShell.Debug;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Player;
using GameShell.Player.Dev;
using GameShell.Script;

ConsoleEncoding.UseUtf8();
if (!PlayerOptions.Table.TryParse(args, Console.Out, Console.Error, out var options, out var exitCode)) return exitCode;

if (options.WriteLuaApi is { } apiDirectory)
{
    try
    {
        int files = GameShell.ScriptApi.LuaApiWriter.Write(apiDirectory);
        Console.WriteLine($"wrote {files} definition files to {Path.Combine(apiDirectory, GameShell.ScriptApi.LuaApiWriter.LibraryFolder)} and {Path.Combine(apiDirectory, GameShell.ScriptApi.LuaApiWriter.LuacheckFile)}");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot write the script API to {apiDirectory}: {e.Message}");
        return 1;
    }
}

if (options.HeapDiff is var (before, after))
{
    try
    {
        var chart = GameShell.Profiling.HeapDiff.Report(before, after, Console.Out);
        Console.WriteLine($"chart written to {chart}");
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot compare the heap snapshots: {e.Message}");
        return 1;
    }
}

if (options.Bots != null) return BotRun.Run(options, args);

Application.PersistentDirectory = options.PersistentDir ?? DefaultPaths.PersistentDir();
var dev = options.DevSource != null
    ? new DevSession(options.DevSource, options.InstallDir ?? Path.Combine(Application.PersistentDirectory, "dev-install"))
    : null;
int exit;
try { exit = Play(options, dev, args); }
finally { dev?.Dispose(); }
return exit;

static int Play(PlayerOptions options, DevSession? dev, string[] args)
{
    if (dev != null)
    {
        if (!dev.BuildFirst(Console.Out, Console.Error)) return 1;
        // The game runs on the build of the folder being edited; copies in the persistent directory would shadow it.
        LuaLoader.InstalledScriptsOnly = true;
        // Its builds replace bundles while the game runs, which Windows refuses for a mapped file (a font's bundle).
        Bundle.MapFiles = false;
    }
    // Set before any session is made, so every session of this run starts from them.
    Application.InstallDirectory = dev?.Install ?? options.InstallDir ?? DefaultPaths.InstallDir();
    Application.CommandLine = args;
    if (options.Account != null) GameShell.Engine.Java.DesktopActivity.Account = options.Account;
    // A client nobody watches logs every chat line; nothing reads the stacks of its info lines.
    if (options.NoDraw) EngineLog.InfoStackTraces = false;
    RunLog.Start(Console.Out);
    // A developer watches the terminal: in development mode the log is echoed there too.
    if (options.LogConsole || dev != null)
        EngineLog.MessageLogged += (message, _, kind) => Console.WriteLine(ConsoleText.Line(message, kind));

    IRenderBackend backend;
    try
    {
        if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height);
        else
        {
            var look = WindowLook.Of(Application.InstallDirectory);
            backend = new SdlBackend(options.Width, options.Height, look.Title, look.Icon);
        }
    }
    catch (NoDisplayException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"boot failed: the window cannot be opened: {e.Message}");
        return 1;
    }

    using var window = backend;
    var run = new GameRun(options, backend, dev);
    // A signal arrives on a thread of its own: the quit is handed to the session running then, at its next frame.
    void QuitOnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        run.RequestQuit();
    }
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
    using var debugger = options.DebugPort is { } debugPort
        ? new PlayerDebugger(debugPort, options.DebugWait, options.DebugToken is { } given ? new DebugToken(given) : DebugToken.Random())
        : null;

    int? framesLeft = options.Frames;
    while (true)
    {
        int exit = run.Run(framesLeft, debugger, out int framesRun);
        if (dev is not { RestartRequested: true } || run.QuitAsked) return exit;
        // A failed development start was mended: its session is gone, and the game starts in a new one.
        if (framesLeft != null) framesLeft = Math.Max(1, framesLeft.Value - framesRun);
    }
}
