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

Application.PersistentDirectory = options.PersistentDir ?? DefaultPaths.PersistentDir();
var dev = options.DevSource != null
    ? new DevSession(options.DevSource, options.InstallDir ?? Path.Combine(Application.PersistentDirectory, "dev-install"))
    : null;
int framesRun = 0;
int exit;
try { exit = Play(options, dev, args, out framesRun); }
finally { dev?.Dispose(); }
// Everything of this run is closed (the window, the watcher, the debugger's port) before the player starts again.
return dev is { RestartRequested: true } ? SelfRestart.Exec(SelfRestart.Arguments(args, framesRun)) : exit;

static int Play(PlayerOptions options, DevSession? dev, string[] args, out int framesRun)
{
    framesRun = 0;
    if (dev != null)
    {
        if (!dev.BuildFirst(Console.Out, Console.Error)) return 1;
        // The game runs on the build of the folder being edited; copies in the persistent directory would shadow it.
        LuaLoader.InstalledScriptsOnly = true;
        // Its builds replace bundles while the game runs, which Windows refuses for a mapped file (a font's bundle).
        Bundle.MapFiles = false;
    }
    Application.InstallDirectory = dev?.Install ?? options.InstallDir ?? DefaultPaths.InstallDir();
    Application.CommandLine = args;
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

    using var runtime = new EngineRuntime(backend) { DrawEnabled = !options.NoDraw };
    using var scriptErrors = new ScriptErrorFeed(runtime, options.DevMode);
    using var profileKey = options.DevMode ? new ProfileKey(runtime, Console.Out) : null;
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Application.Quit(); });
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Application.Quit(); });

    DebugServer? debugger = null;
    string? tokenFile = null;
    if (options.DebugPort is { } debugPort)
    {
        var token = options.DebugToken is { } given ? new DebugToken(given) : DebugToken.Random();
        try { debugger = DebugServer.Start(debugPort, options.DebugWait, token); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"boot failed: cannot listen for a debugger on 127.0.0.1:{debugPort}: {e.Message}");
            return 1;
        }
        tokenFile = DebugTokenFile.PathFor(debugger.Port);
        try { token.WriteTo(tokenFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            debugger.Dispose();
            Console.Error.WriteLine($"boot failed: cannot write the debug token to {tokenFile}: {e.Message}");
            return 1;
        }
        GameShell.Profiling.ProfilerDebugRequest.Register();
        Console.WriteLine($"debugger listening on 127.0.0.1:{debugger.Port} with token {token.Text} (also in {tokenFile})");
    }

    var loop = new MainLoop(runtime, options);
    if (options.Profile != null) GameShell.Profiling.ProfileControl.StartBeforeSettings();
    try
    {
        // Watching first: in development a failed start keeps the run going until a save mends it.
        dev?.Watch(runtime);
        if (dev is not { HasBuild: false }) StartupScene.Build();
        loop.Run();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"boot failed: {e}");
        return 1;
    }
    finally
    {
        framesRun = loop.Frames;
        debugger?.Dispose();
        if (tokenFile != null) File.Delete(tokenFile);
        runtime.Shutdown();
        if (options.Profile != null && GameShell.Profiling.ProfileControl.Stop(options.Profile) is { } profile)
            Console.WriteLine($"profile written to {profile.Trace}, {profile.Speedscope} and {profile.FlameGraph}");
    }

    if (dev is { RestartRequested: true }) return 0;
    // A development run whose game never started within it failed to start, however it ended.
    var failure = Application.FailureReason ?? dev?.StartFailure;
    if (failure != null) Console.Error.WriteLine($"boot failed: {failure}");
    return failure != null ? 1 : Application.ExitCode;
}
