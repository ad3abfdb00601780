namespace GameShell.Boot;

/// <summary>How one session of a <see cref="SessionHost"/> ended: the exit code its game quit with, or why it failed, and the frames it ran.</summary>
public sealed record SessionOutcome(int Index, int ExitCode, string? Failure, int Frames = 0, double Seconds = 0);
