Console.Error.WriteLine("usage: GameShell.BundleBuilder build --source DIR --out DIR [--protect] [--sign KEYFILE] | keygen --out KEYFILE");
return 2;
