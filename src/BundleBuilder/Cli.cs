using GameShell.BundleBuilder.Packaging;
using GameShell.Engine.CommandLine;

namespace GameShell.BundleBuilder;

/// <summary>
/// The command line: build --source DIR --out DIR [--protect] [--sign KEYFILE] [--force] | keygen --out KEYFILE |
/// package --install DIR --target OS-ARCH --out DIR.
/// Each command's options are one engine option table.
/// </summary>
public static class Cli
{
    public const string Usage = "usage: GameShell.BundleBuilder build --source DIR --out DIR [--protect] [--sign KEYFILE] [--force] | keygen --out KEYFILE | package --install DIR --target OS-ARCH --out DIR";
    private const string Program = "GameShell.BundleBuilder";

    private sealed class Arguments
    {
        public string Source = "", Out = "";
        public bool Protect, Force;
        public string? Sign;
        public string Install = "";
        public PackageTarget? Target;
    }

    private sealed record Command(string Name, string Description, OptionTable<Arguments> Options, Action<Arguments, TextWriter> Run);

    private static readonly Command[] Commands =
    [
        new("build", "packs a source folder into an install folder (incremental: unchanged files are not rewritten)", Table("build",
        [
            CommandOption<Arguments>.RequiredValue("--source", "DIR",
                "the source folder: Lua/, Assets/, and optionally bundles.json, sprites.json, resident.txt, game_configs.dat, Raw/", (a, v) => a.Source = v),
            CommandOption<Arguments>.RequiredValue("--out", "DIR",
                "the install folder to write; it must be missing, empty or an earlier build's output", (a, v) => a.Out = v),
            CommandOption<Arguments>.Switch("--protect", "also write the XOR-protected copies of the manifest and maps that game_configs.dat names",
                a => a.Protect = true) with { Default = "off" },
            CommandOption<Arguments>.Value("--sign", "KEYFILE",
                "sign with this private key: the script modules and bundle into Bundles/scripts.sig, every output file into Bundles/update.manifest",
                (a, v) => a.Sign = v, "not signed"),
            CommandOption<Arguments>.Switch("--force", "build into a folder that is not an earlier build's output", a => a.Force = true) with { Default = "off" },
        ]), Build),
        new("keygen", "makes a script-signing key pair", Table("keygen",
        [
            CommandOption<Arguments>.RequiredValue("--out", "KEYFILE",
                "the private key to write (never overwritten); KEYFILE.pub gets the public half", (a, v) => a.Out = v),
        ]), Keygen),
        new("package", "makes a self-contained download of a built game for one system: the player (no .NET needed) with the install beside it, as a folder and an archive", Table("package",
        [
            CommandOption<Arguments>.RequiredValue("--install", "DIR",
                "the built install (the --out of build); its game_configs.dat names the game: game_name, version, bundle_id, icon (a square PNG in the install)",
                (a, v) => a.Install = v),
            CommandOption<Arguments>.RequiredValue("--target", "OS-ARCH", $"the system to package for: {PackageTarget.Names}",
                (a, v) => a.Target = PackageTarget.Parse(v)),
            CommandOption<Arguments>.RequiredValue("--out", "DIR",
                "where to write: DIR/<target>/ (the package as a folder) and DIR/<game>-<version>-<target>.zip (.tar.gz for Linux)", (a, v) => a.Out = v),
        ]), Package),
    ];

    private static string Version => ProgramVersion.Of(typeof(Cli).Assembly);

    // Paths never start with "--": an option there means the value before it was forgotten.
    private static OptionTable<Arguments> Table(string command, CommandOption<Arguments>[] options) =>
        new($"{Program} {command}", "", Version, options, valuesMayLookLikeOptions: false);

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
            output.WriteLine($"{Program} {Version}");
            return 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args.FirstOrDefault());
        if (command == null)
            return Fail(error, args.Length == 0 ? "no command given" : $"unknown command '{args[0]}'");
        Arguments arguments;
        try { arguments = command.Options.Parse(args[1..]); }
        catch (FormatException e) { return Fail(error, Reason(command, e)); }
        try
        {
            command.Run(arguments, output);
            return 0;
        }
        catch (BuildError e)
        {
            foreach (var problem in e.Problems) error.WriteLine($"error: {problem}");
            error.WriteLine($"{command.Name} failed: {Counted.Of(e.Problems.Count, "error")}");
            return 1;
        }
    }

    private static void Build(Arguments a, TextWriter output) =>
        new Builder(new BuildOptions(a.Source, a.Out, a.Protect, a.Sign, a.Force, RequireGame: true), output).Run();

    private static void Package(Arguments a, TextWriter output) =>
        new Packager(new PackageOptions(a.Install, a.Target!, a.Out), output).Run();

    private static void Keygen(Arguments a, TextWriter output)
    {
        SigningKeys.Generate(a.Out);
        output.WriteLine($"wrote {a.Out} (private) and {a.Out}.pub (value of {SigningKeys.ConfigKey})");
    }

    // The builder's own words for what the command's table found.
    private static string Reason(Command command, FormatException error)
    {
        if (error is not CommandLineException e) return $"{command.Name}: {error.Message}";
        var option = command.Options.Options.FirstOrDefault(o => o.Name == e.Argument);
        return e.Problem switch
        {
            CommandLineProblem.UnknownOption => $"{command.Name}: unknown option '{e.Argument}'",
            CommandLineProblem.MissingValue => $"{e.Argument} needs a {option?.ValueName}",
            CommandLineProblem.MissingOption => $"{command.Name}: {option?.Synopsis} is required",
            _ => e.Message,
        };
    }

    private static string Help()
    {
        var text = new System.Text.StringBuilder().Append(Usage).Append("\n\n");
        foreach (var command in Commands)
            text.Append($"{command.Name}: {command.Description}\n").Append(command.Options.OptionLines).Append('\n');
        return text.Append(OptionTable<Arguments>.HelpAndVersionLines)
            .Append("\nExit code 0 on success, 1 when the input has errors (each printed as file:line:col: message), 2 for a bad command line.\n")
            .ToString();
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        error.WriteLine(Usage);
        error.WriteLine("(--help describes every option)");
        return 2;
    }
}
