namespace GameShell.Profiling;

/// <summary>
/// A zone that ended: its frame (an index into the session's zone frames: no reference, so the log of millions of
/// these is nothing the garbage collector looks into), when it began and ended (Stopwatch ticks from the profile's
/// start) and how deep it sat.
/// </summary>
public readonly struct ZoneEvent(int frame, int depth, long start, long end)
{
    public int Frame { get; } = frame;
    public int Depth { get; } = depth;
    public long Start { get; } = start;
    public long End { get; } = end;
}
