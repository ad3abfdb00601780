using System.Runtime.InteropServices;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Player;

if (!PlayerOptions.Table.TryParse(args, Console.Out, Console.Error, out var options, out var exitCode)) return exitCode;

Application.InstallDirectory = options.InstallDir ?? DefaultPaths.InstallDir();
Application.PersistentDirectory = options.PersistentDir ?? DefaultPaths.PersistentDir();
Application.CommandLine = args;
// A client nobody watches logs every chat line; nothing reads the stacks of its info lines.
if (options.NoDraw) EngineLog.InfoStackTraces = false;
if (options.LogConsole)
    EngineLog.MessageLogged += (message, _, kind) => Console.WriteLine($"[{kind}] {message}");

IRenderBackend backend;
try
{
    backend = options.Headless ? new HeadlessBackend(options.Width, options.Height) : new RaylibBackend(options.Width, options.Height, "GameShell");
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
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Application.Quit(); });
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Application.Quit(); });

try
{
    StartupScene.Build();
    new MainLoop(runtime, options).Run();
}
catch (Exception e)
{
    Console.Error.WriteLine($"boot failed: {e}");
    return 1;
}
finally
{
    runtime.Shutdown();
}

if (Application.FailureReason != null) Console.Error.WriteLine($"boot failed: {Application.FailureReason}");
return Application.ExitCode;
