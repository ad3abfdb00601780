namespace GameShell.Engine.CommandLine;

/// <summary>
/// One option of a program's command line: its name, the name of its value (none for a switch), what it
/// does and its default, both shown by --help, and how it applies to the options being read.
/// <see cref="Apply"/> throws <see cref="FormatException"/> with a message naming the option for a bad value.
/// </summary>
public sealed record CommandOption<T>(string Name, string? ValueName, string Description, string? Default, Action<T, string> Apply)
{
    /// <summary>A required option must be on the line; --help says so in place of a default.</summary>
    public bool Required { get; init; }

    /// <summary>An option without a value.</summary>
    public static CommandOption<T> Switch(string name, string description, Action<T> apply) =>
        new(name, null, description, null, (o, _) => apply(o));

    /// <summary>An option followed by a value.</summary>
    public static CommandOption<T> Value(string name, string valueName, string description, Action<T, string> apply, string? defaultText = null) =>
        new(name, valueName, description, defaultText, apply);

    /// <summary>An option followed by a value that must be given.</summary>
    public static CommandOption<T> RequiredValue(string name, string valueName, string description, Action<T, string> apply) =>
        new(name, valueName, description, null, apply) { Required = true };

    public bool TakesValue => ValueName != null;

    /// <summary>The option as --help lists it on the left: "--frames N".</summary>
    public string Synopsis => TakesValue ? $"{Name} {ValueName}" : Name;
}
