namespace GameShell.Boot;

/// <summary>How one session of a <see cref="SessionHost"/> ended: the exit code its game quit with, or why it failed.</summary>
public sealed record SessionOutcome(int Index, int ExitCode, string? Failure);
