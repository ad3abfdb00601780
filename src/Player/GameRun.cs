using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Player.Dev;
using GameShell.Profiling;

namespace GameShell.Player;

/// <summary>
/// One start of the game in the player's window: a session of its own, the debugger's port and the error overlay's
/// feed, the start-up scene and the main loop until a quit. A development run whose start failed ends this one and
/// starts another in the same process and window once the source builds.
/// </summary>
public sealed class GameRun
{
    private readonly PlayerOptions _options;
    private readonly IRenderBackend _backend;
    private readonly DevSession? _dev;

    public GameRun(PlayerOptions options, IRenderBackend backend, DevSession? dev)
    {
        _options = options;
        _backend = backend;
        _dev = dev;
    }

    private volatile ShellSession? _session;
    private volatile bool _quitAsked;

    /// <summary>True once <see cref="RequestQuit"/> was called: no later start of the game follows.</summary>
    public bool QuitAsked => _quitAsked;

    /// <summary>
    /// From any thread (a signal): the game running now is asked to quit, as its main thread sees at the end of a frame
    /// or while it holds (a boot waiting for a debugger); one about to start quits at once.
    /// </summary>
    public void RequestQuit()
    {
        _quitAsked = true;
        if (_session is not { } session) return;
        using (session.Runtime.Enter()) Application.Quit();
    }

    /// <summary>Runs the game for at most <paramref name="frames"/> frames; returns the exit code, and the frames it ran.</summary>
    public int Run(int? frames, PlayerDebugger? debug, out int framesRun)
    {
        framesRun = 0;
        using var session = new ShellSession(new EngineRuntime(_backend, ownsBackend: false) { DrawEnabled = !_options.NoDraw });
        var runtime = session.Runtime;
        using var scriptErrors = new ScriptErrorFeed(runtime, _options.DevMode);
        using var profileKey = _options.DevMode ? new ProfileKey(runtime, Console.Out) : null;
        string? debugFailure = null;
        using var debugger = debug?.Start(out debugFailure);
        if (debugFailure != null)
        {
            Console.Error.WriteLine($"boot failed: {debugFailure}");
            return 1;
        }
        var loop = new MainLoop(runtime, _options, frames);
        _session = session;
        if (_quitAsked) Application.Quit();
        if (_options.Profile != null) ProfileControl.StartBeforeSettings();
        try
        {
            // Watching first: in development a failed start keeps the run going until a save mends it.
            _dev?.Attach(runtime);
            if (_dev is not { HasBuild: false }) StartupScene.Build();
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
            _session = null;
            debugger?.Dispose();
            runtime.Shutdown();
            if (_options.Profile != null && ProfileControl.Stop(_options.Profile) is { } profile)
                Console.WriteLine($"profile written to {profile.Trace}, {profile.Speedscope} and {profile.FlameGraph}");
        }

        if (_dev is { RestartRequested: true }) return 0;
        // A development run whose game never started within it failed to start, however it ended.
        var failure = Application.FailureReason ?? _dev?.StartFailure;
        if (failure != null) Console.Error.WriteLine($"boot failed: {failure}");
        return failure != null ? 1 : Application.ExitCode;
    }
}
