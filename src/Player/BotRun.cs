using System.Globalization;
using System.Runtime.InteropServices;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;

namespace GameShell.Player;

/// <summary>
/// --bots N: N headless clients without drawing in this process, each a session with its own Lua state, persistent
/// folder and account (the templates' {n} is the bot's index), run by a <see cref="SessionHost"/> on a few threads.
/// What the sessions can share read-only (the runtime, compiled code, the binding's compiled wrappers, mapped bundle
/// and font files) is loaded once. The run ends when every bot has ended; its exit code is 0 when all quit with 0.
/// </summary>
public static class BotRun
{
    private const string IndexMark = "{n}";
    private const int BotsPerThread = 25;

    public static int Run(PlayerOptions options, string[] args)
    {
        int count = options.Bots!.Value;
        var folders = options.PersistentDir ?? DefaultPaths.PersistentDir();
        if (!folders.Contains(IndexMark, StringComparison.Ordinal)) folders = Path.Combine(folders, "bot" + IndexMark);
        // Set before any session is made, so every session starts from them.
        Application.InstallDirectory = options.InstallDir ?? DefaultPaths.InstallDir();
        Application.CommandLine = args;
        // Nobody reads the stacks of a bot's info lines.
        EngineLog.InfoStackTraces = false;
        if (options.LogConsole)
            EngineLog.MessageLogged += (message, _, kind) => Console.WriteLine(ConsoleText.Line(message, kind));

        int threads = options.BotThreads ?? Math.Clamp((count + BotsPerThread - 1) / BotsPerThread, 1, Environment.ProcessorCount);
        var host = new SessionHost(count, threads, index => Start(options, folders, options.BotIndex + index));
        void QuitOnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            host.QuitAll();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        Console.WriteLine($"bots: {count} sessions on {threads} threads, folders {folders}");

        var outcomes = host.Run();
        foreach (var outcome in outcomes)
        {
            string name = Name(options.BotIndex + outcome.Index);
            if (outcome.Failure != null) Console.Error.WriteLine($"bot {name} failed: {outcome.Failure}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bot {name} ended: exit code {outcome.ExitCode}, {outcome.Frames} frames in {outcome.Seconds:0.0} s"));
        }
        return outcomes.All(o => o.ExitCode == 0 && o.Failure == null) ? 0 : 1;
    }

    private static ShellSession Start(PlayerOptions options, string folders, int index)
    {
        var session = new ShellSession(new EngineRuntime(new HeadlessBackend(options.Width, options.Height)) { DrawEnabled = false });
        string name = Name(index);
        Application.PersistentDirectory = folders.Replace(IndexMark, name, StringComparison.Ordinal);
        if (options.Account != null) DesktopActivity.Account = options.Account.Replace(IndexMark, name, StringComparison.Ordinal);
        StartupScene.Build();
        return session;
    }

    private static string Name(int index) => index.ToString(CultureInfo.InvariantCulture);
}
