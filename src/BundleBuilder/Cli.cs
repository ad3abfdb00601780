using GameShell.Engine.CommandLine;

namespace GameShell.BundleBuilder;

/// <summary>The command line: build --source DIR --out DIR [--protect] [--sign KEYFILE] [--force] | keygen --out KEYFILE.</summary>
public static class Cli
{
    public const string Usage = "usage: GameShell.BundleBuilder build --source DIR --out DIR [--protect] [--sign KEYFILE] [--force] | keygen --out KEYFILE";

    private sealed record Option(string Name, string? Value, string Description, string Default, bool Required = false);

    private sealed record Command(string Name, string Description, Option[] Options);

    private static readonly Command[] Commands =
    [
        new("build", "packs a source folder into an install folder (incremental: unchanged files are not rewritten)",
        [
            new("--source", "DIR", "the source folder: Lua/, Assets/, and optionally bundles.json, sprites.json, resident.txt, game_configs.dat, Raw/", "", Required: true),
            new("--out", "DIR", "the install folder to write; it must be missing, empty or an earlier build's output", "", Required: true),
            new("--protect", null, "also write the XOR-protected copies of the manifest and maps that game_configs.dat names", "off"),
            new("--sign", "KEYFILE", "sign with this private key: the script modules and bundle into Bundles/scripts.sig, every output file into Bundles/update.manifest", "not signed"),
            new("--force", null, "build into a folder that is not an earlier build's output", "off"),
        ]),
        new("keygen", "makes a script-signing key pair",
        [
            new("--out", "KEYFILE", "the private key to write (never overwritten); KEYFILE.pub gets the public half", "", Required: true),
        ]),
    ];

    /// <summary>0 on success or help, 1 on bad input (each problem names its file), 2 on a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            output.Write(Help());
            return 0;
        }
        if (args.Contains("--version"))
        {
            output.WriteLine($"GameShell.BundleBuilder {ProgramVersion.Of(typeof(Cli).Assembly)}");
            return 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args.FirstOrDefault());
        if (command == null)
            return Fail(error, args.Length == 0 ? "no command given" : $"unknown command '{args[0]}'");
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            var option = command.Options.FirstOrDefault(o => o.Name == args[i]);
            if (option == null) return Fail(error, $"{command.Name}: unknown option '{args[i]}'");
            if (option.Value == null) values[option.Name] = null;
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) values[option.Name] = args[++i];
            else return Fail(error, $"{option.Name} needs a {option.Value}");
        }
        foreach (var required in command.Options.Where(o => o.Required && !values.ContainsKey(o.Name)))
            return Fail(error, $"{command.Name}: {required.Name} {required.Value} is required");
        try
        {
            if (command.Name == "keygen")
            {
                SigningKeys.Generate(values["--out"]!);
                output.WriteLine($"wrote {values["--out"]} (private) and {values["--out"]}.pub (value of {SigningKeys.ConfigKey})");
                return 0;
            }
            new Builder(new BuildOptions(values["--source"]!, values["--out"]!, values.ContainsKey("--protect"),
                values.GetValueOrDefault("--sign"), values.ContainsKey("--force")), output).Run();
            return 0;
        }
        catch (BuildError e)
        {
            foreach (var problem in e.Problems) error.WriteLine($"error: {problem}");
            error.WriteLine($"build failed: {Counted.Of(e.Problems.Count, "error")}");
            return 1;
        }
    }

    private static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine(Usage).AppendLine();
        var width = Commands.SelectMany(c => c.Options).Max(o => Left(o).Length);
        foreach (var command in Commands)
        {
            text.AppendLine($"{command.Name}: {command.Description}");
            foreach (var o in command.Options)
            {
                var tail = o.Required ? " (required)" : $" (default: {o.Default})";
                text.AppendLine($"  {Left(o).PadRight(width)}  {o.Description}{tail}");
            }
            text.AppendLine();
        }
        text.AppendLine($"  {"-h, --help".PadRight(width)}  this help, then exit");
        text.AppendLine($"  {"--version".PadRight(width)}  the builder's version, then exit");
        text.AppendLine().AppendLine("Exit code 0 on success, 1 when the input has errors (each printed as file:line:col: message), 2 for a bad command line.");
        return text.ToString();
    }

    private static string Left(Option o) => o.Value == null ? o.Name : $"{o.Name} {o.Value}";

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        error.WriteLine(Usage);
        error.WriteLine("(--help describes every option)");
        return 2;
    }
}
