namespace GameShell.Profiling;

/// <summary>One sample: when it was taken (Stopwatch ticks from the profile's start) and its stack as a node of the call tree (0: nothing ran).</summary>
public readonly record struct ProfileSample(long Time, int Node);
