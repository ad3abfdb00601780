using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace GameShell.Engine.CommandLine;

/// <summary>
/// A program's whole command line (or one command's) as one table of options. Reading it answers --help/-h
/// (every option with its description and default) and --version by printing and exiting 0; an unknown
/// option, a missing or bad value, a missing required option or a failed <c>check</c> prints the reason and
/// the usage line and exits 2. Adding an option is one entry in the table.
/// </summary>
public sealed class OptionTable<T> where T : new()
{
    public const int BadCommandLine = 2;
    private const int SynopsisColumn = 24, LineWidth = 100;

    private readonly string _program;
    private readonly string _summary;
    private readonly string _version;
    private readonly IReadOnlyList<CommandOption<T>> _options;
    private readonly Action<T>? _check;
    private readonly bool _valuesMayLookLikeOptions;

    /// <param name="program">The program's name in the usage line.</param>
    /// <param name="summary">One sentence under the usage line of --help.</param>
    /// <param name="version">What --version prints after the program's name.</param>
    /// <param name="check">Rules between options, run after all of them are read; throws <see cref="FormatException"/>.</param>
    /// <param name="valuesMayLookLikeOptions">
    /// False: an option followed by an argument starting with "--" is missing its value (for tables whose values
    /// never start so, where that argument is the next option and the value was forgotten).
    /// </param>
    public OptionTable(string program, string summary, string version, IReadOnlyList<CommandOption<T>> options, Action<T>? check = null,
        bool valuesMayLookLikeOptions = true)
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "--help", "-h", "--version" };
        foreach (var o in options)
            if (!names.Add(o.Name)) throw new ArgumentException($"option {o.Name} is in the table twice");
        _program = program;
        _summary = summary;
        _version = version;
        _options = options;
        _check = check;
        _valuesMayLookLikeOptions = valuesMayLookLikeOptions;
    }

    public IReadOnlyList<CommandOption<T>> Options => _options;

    public string Usage => $"usage: {_program} [options]";

    /// <summary>What --help prints.</summary>
    public string Help
    {
        get
        {
            var text = new StringBuilder().Append(Usage).Append("\n\n").Append(_summary).Append("\n\noptions:\n").Append(OptionLines);
            return text.Append(HelpAndVersionLines).ToString();
        }
    }

    /// <summary>The lines of --help that describe the table's own options.</summary>
    public string OptionLines
    {
        get
        {
            var text = new StringBuilder();
            foreach (var o in _options)
                Line(text, o.Synopsis, o.Required ? $"{o.Description} (required)" : o.Default == null ? o.Description : $"{o.Description} (default: {o.Default})");
            return text.ToString();
        }
    }

    /// <summary>The lines of --help that describe --help and --version.</summary>
    public static string HelpAndVersionLines
    {
        get
        {
            var text = new StringBuilder();
            Line(text, "-h, --help", "print this help and exit");
            Line(text, "--version", "print the version and exit");
            return text.ToString();
        }
    }

    private static void Line(StringBuilder text, string left, string right)
    {
        text.Append("  ").Append(left);
        if (left.Length + 2 < SynopsisColumn) text.Append(' ', SynopsisColumn - left.Length - 2);
        else text.Append("\n").Append(' ', SynopsisColumn);
        // Long descriptions wrap at word breaks, continuing under themselves.
        int room = LineWidth - SynopsisColumn, used = 0;
        foreach (var word in right.Split(' '))
        {
            if (used > 0 && used + 1 + word.Length > room)
            {
                text.Append('\n').Append(' ', SynopsisColumn);
                used = 0;
            }
            else if (used > 0) { text.Append(' '); used++; }
            text.Append(word);
            used += word.Length;
        }
        text.Append('\n');
    }

    /// <summary>
    /// Reads the arguments; throws <see cref="FormatException"/> naming the bad one: a <see cref="CommandLineException"/>
    /// for an unknown option or a missing value or option, an option's own for a bad value. --help and --version are
    /// not handled here.
    /// </summary>
    public T Parse(IReadOnlyList<string> args)
    {
        var result = new T();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var option = Find(args[i]) ?? throw new CommandLineException(CommandLineProblem.UnknownOption, args[i], $"unknown option {args[i]}");
            string value = "";
            if (option.TakesValue)
            {
                if (i + 1 >= args.Count || (!_valuesMayLookLikeOptions && args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    throw new CommandLineException(CommandLineProblem.MissingValue, option.Name, $"{option.Name} needs a value {option.ValueName}");
                value = args[++i];
            }
            option.Apply(result, value);
            given.Add(option.Name);
        }
        foreach (var o in _options)
            if (o.Required && !given.Contains(o.Name))
                throw new CommandLineException(CommandLineProblem.MissingOption, o.Name, $"{o.Synopsis} is required");
        _check?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Reads the arguments, or answers --help/--version, or reports a bad command line. True when the program
    /// should run with <paramref name="options"/>; false when it should exit with <paramref name="exitCode"/>.
    /// </summary>
    public bool TryParse(IReadOnlyList<string> args, TextWriter output, TextWriter error, [NotNullWhen(true)] out T? options, out int exitCode)
    {
        options = default;
        exitCode = 0;
        // Asking for help or the version wins over anything else on the line, the way users expect.
        for (int i = 0; i < args.Count; i++)
        {
            if (Find(args[i]) is { TakesValue: true }) { i++; continue; }
            if (args[i] is "--help" or "-h") { output.Write(Help); return false; }
            if (args[i] == "--version") { output.WriteLine($"{_program} {_version}"); return false; }
        }
        try
        {
            options = Parse(args)!;
            return true;
        }
        catch (FormatException e)
        {
            error.WriteLine($"{_program}: {e.Message}");
            error.WriteLine(Usage);
            error.WriteLine($"{_program} --help describes every option");
            exitCode = BadCommandLine;
            return false;
        }
    }

    private CommandOption<T>? Find(string name)
    {
        foreach (var o in _options)
            if (o.Name == name) return o;
        return null;
    }
}
