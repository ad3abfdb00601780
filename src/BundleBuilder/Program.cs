using GameShell.BundleBuilder;
using GameShell.Engine.Platform;

ConsoleText.UseUtf8();

return Cli.Run(args, Console.Out, Console.Error);
