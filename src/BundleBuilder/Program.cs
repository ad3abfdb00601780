using GameShell.BundleBuilder;
using GameShell.Engine.Platform;

ConsoleEncoding.UseUtf8();

return Cli.Run(args, Console.Out, Console.Error);
