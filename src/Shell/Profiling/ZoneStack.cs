using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>
/// The open zones of the main thread: frame steps, script calls made by native code and authors' zones. Pushed
/// and popped on the main thread; the sampling thread copies the open ones (<see cref="Snapshot"/>) without a
/// lock, which at worst shows a zone that opens or closes at that very moment. Ended zones are kept as events
/// up to a limit, past which they are only counted.
/// </summary>
internal sealed class ZoneStack
{
    public const int MaxDepth = 256;
    private const int MaxEvents = 2_000_000;

    private readonly ProfileFrame[] _frames = new ProfileFrame[MaxDepth];
    private readonly long[] _starts = new long[MaxDepth];
    // The function of a script call, which its samples are matched against; zero for the other kinds.
    private readonly IntPtr[] _functions = new IntPtr[MaxDepth];
    private readonly MethodGroup?[] _outerMembers = new MethodGroup?[MaxDepth];
    private readonly long _origin;
    private volatile int _depth;
    // Zones past the deepest that is kept, popped before any kept one.
    private int _overflow;

    public ZoneStack(long origin) => _origin = origin;

    public List<ZoneEvent> Events { get; } = new();
    public long DroppedEvents { get; private set; }
    /// <summary>Open script calls; the state is only touched by the sampler while one is open.</summary>
    public int ScriptDepth { get; private set; }

    public void Push(ProfileFrame frame, IntPtr function = 0, MethodGroup? outerMember = null)
    {
        int d = _depth;
        if (d == MaxDepth) { _overflow++; return; }
        _frames[d] = frame;
        _starts[d] = System.Diagnostics.Stopwatch.GetTimestamp() - _origin;
        _functions[d] = function;
        _outerMembers[d] = outerMember;
        if (function != 0) ScriptDepth++;
        _depth = d + 1;
    }

    /// <summary>Closes zones down to and including the innermost one of the kind (authors' zones left open inside it end with it); false when none is open.</summary>
    public bool PopThrough(FrameKind kind, bool script, out MethodGroup? outerMember)
    {
        outerMember = null;
        if (_overflow > 0) { _overflow--; return true; }
        int d = _depth;
        int at = d - 1;
        while (at >= 0 && !(script ? _functions[at] != 0 : _frames[at].Kind == kind)) at--;
        if (at < 0) return false;
        long now = System.Diagnostics.Stopwatch.GetTimestamp() - _origin;
        for (int i = d - 1; i >= at; i--) End(i, now);
        outerMember = _outerMembers[at];
        _depth = at;
        return true;
    }

    /// <summary>Closes the innermost zone when it is an author's; false otherwise.</summary>
    public bool PopAuthor()
    {
        int d = _depth;
        if (_overflow > 0 || d == 0 || _frames[d - 1].Kind != FrameKind.Author) return false;
        End(d - 1, System.Diagnostics.Stopwatch.GetTimestamp() - _origin);
        _depth = d - 1;
        return true;
    }

    public void PopAll()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp() - _origin;
        for (int i = _depth - 1; i >= 0; i--) End(i, now);
        _depth = 0;
        _overflow = 0;
        ScriptDepth = 0;
    }

    private void End(int at, long now)
    {
        if (_functions[at] != 0) ScriptDepth--;
        _outerMembers[at] = null;
        if (Events.Count < MaxEvents) Events.Add(new ZoneEvent(_frames[at], _starts[at], now, at));
        else DroppedEvents++;
    }

    /// <summary>On the sampling thread: the open zones, outermost first, and the function of the innermost open script call (zero when none is open).</summary>
    public ProfileFrame[] Snapshot(out IntPtr innerScript)
    {
        int d = _depth;
        var frames = new ProfileFrame[d];
        Array.Copy(_frames, frames, d);
        innerScript = 0;
        for (int i = d - 1; i >= 0 && innerScript == 0; i--) innerScript = _functions[i];
        return frames;
    }
}
