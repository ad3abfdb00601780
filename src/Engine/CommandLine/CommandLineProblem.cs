namespace GameShell.Engine.CommandLine;

/// <summary>What is wrong with a command line that <see cref="OptionTable{T}"/> found while reading it.</summary>
public enum CommandLineProblem
{
    /// <summary>An argument that is no option of the table.</summary>
    UnknownOption,
    /// <summary>An option that takes a value is last, or followed by another option where the table refuses that as a value.</summary>
    MissingValue,
    /// <summary>A required option is not on the line.</summary>
    MissingOption,
}
