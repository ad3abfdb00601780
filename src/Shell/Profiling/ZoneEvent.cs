namespace GameShell.Profiling;

/// <summary>A zone that ended: its frame, when it began and ended (Stopwatch ticks from the profile's start) and how deep it sat.</summary>
public readonly record struct ZoneEvent(ProfileFrame Frame, long Start, long End, int Depth);
