namespace GameShell.BundleBuilder;

/// <summary>The command line: build --source DIR --out DIR [--protect] [--sign KEYFILE] | keygen --out KEYFILE.</summary>
public static class Cli
{
    public const string Usage = "usage: GameShell.BundleBuilder build --source DIR --out DIR [--protect] [--sign KEYFILE] | keygen --out KEYFILE";

    /// <summary>0 on success, 1 on bad input (the message names the file), 2 on a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--protect") options["--protect"] = null;
            else if (args[i] is "--source" or "--out" or "--sign" && i + 1 < args.Length) options[args[i]] = args[++i];
            else return Fail(error, $"unknown argument '{args[i]}'");
        }
        try
        {
            switch (args.FirstOrDefault())
            {
                case "build" when options.ContainsKey("--source") && options.ContainsKey("--out"):
                    new Builder(new BuildOptions(options["--source"]!, options["--out"]!, options.ContainsKey("--protect"),
                        options.GetValueOrDefault("--sign")), output).Run();
                    return 0;
                case "keygen" when options.ContainsKey("--out") && options.Count == 1:
                    SigningKeys.Generate(options["--out"]!);
                    output.WriteLine($"wrote {options["--out"]} (private) and {options["--out"]}.pub (value of {SigningKeys.ConfigKey})");
                    return 0;
                default:
                    return Fail(error, null);
            }
        }
        catch (BuildError e)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Fail(TextWriter error, string? message)
    {
        if (message != null) error.WriteLine($"error: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}
