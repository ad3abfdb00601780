using GameShell.BundleBuilder;

return Cli.Run(args, Console.Out, Console.Error);
