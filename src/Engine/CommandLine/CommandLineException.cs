namespace GameShell.Engine.CommandLine;

/// <summary>
/// A bad command line: the message says what is wrong, naming the argument; <see cref="Problem"/> and
/// <see cref="Argument"/> let a program with commands of its own put it in its words.
/// </summary>
public sealed class CommandLineException(CommandLineProblem problem, string argument, string message) : FormatException(message)
{
    public CommandLineProblem Problem { get; } = problem;

    /// <summary>The unknown argument, or the name of the option concerned.</summary>
    public string Argument { get; } = argument;
}
