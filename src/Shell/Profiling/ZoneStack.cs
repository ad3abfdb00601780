namespace GameShell.Profiling;

/// <summary>
/// The open zones of the main thread: frame steps, authors' zones and, when they are timed, script calls made by
/// native code. Pushed and popped on the main thread; the sampling thread copies the open steps and authors'
/// zones (<see cref="Snapshot"/>) without a lock, which at worst shows a zone that opens or closes at that very
/// moment. Ended zones are kept in a <see cref="ZoneLog"/>.
/// </summary>
internal sealed class ZoneStack
{
    public const int MaxDepth = 256;
    private const int Step = -1, ScriptCall = -2;

    private readonly ProfileFrame[] _frames = new ProfileFrame[MaxDepth];
    private readonly long[] _starts = new long[MaxDepth];
    // An author's zone: how many Lua frames were below it when it opened; a step or a script call: their marks.
    private readonly int[] _luaDepths = new int[MaxDepth];
    private readonly long _origin;
    private volatile int _depth;
    // Zones past the deepest that is kept, popped before any kept one.
    private int _overflow;
    private int _changes;

    public ZoneStack(long origin) => _origin = origin;

    public ZoneLog Events { get; } = new();
    /// <summary>Counts every zone opened or closed: a sample whose count is still current was taken in the zones open now.</summary>
    public int Changes => Volatile.Read(ref _changes);
    /// <summary>The frames of the zones, by the index their events carry.</summary>
    public List<ProfileFrame> Frames { get; } = new();

    public void PushAuthor(ProfileFrame frame, int luaDepth) => Push(frame, luaDepth);

    public void PushScriptCall(ProfileFrame frame) => Push(frame, ScriptCall);

    /// <summary>
    /// Closes the innermost step, with everything open inside it, and opens the next at the same instant: one clock
    /// read for both, every step of every frame; the usual step with nothing open inside it is replaced in place.
    /// </summary>
    public void NextStep(ProfileFrame frame)
    {
        long now = Now();
        int top = _depth - 1;
        if (_overflow == 0 && top >= 0 && _luaDepths[top] == Step)
        {
            _changes++;
            End(top, now);
            _frames[top] = frame;
            _starts[top] = now;
            return;
        }
        PopThrough(Step, now);
        Push(frame, Step, now);
    }

    /// <summary>Closes every zone still open and opens a frame and its first step, all at one instant.</summary>
    public void StartFrame(ProfileFrame frame, ProfileFrame firstStep)
    {
        long now = Now();
        PopAll(now);
        Push(frame, Step, now);
        Push(firstStep, Step, now);
    }

    private long Now() => System.Diagnostics.Stopwatch.GetTimestamp() - _origin;

    private void Push(ProfileFrame frame, int luaDepth) => Push(frame, luaDepth, Now());

    private void Push(ProfileFrame frame, int luaDepth, long now)
    {
        _changes++;
        int d = _depth;
        if (d == MaxDepth) { _overflow++; return; }
        _frames[d] = frame;
        _starts[d] = now;
        _luaDepths[d] = luaDepth;
        _depth = d + 1;
    }

    /// <summary>Closes the innermost script call (and authors' zones left open inside it); false when none is open.</summary>
    public bool PopScriptCall() => PopThrough(ScriptCall);

    private bool PopThrough(int mark) => PopThrough(mark, Now());

    private bool PopThrough(int mark, long now)
    {
        _changes++;
        if (_overflow > 0) { _overflow--; return true; }
        int d = _depth;
        int at = d - 1;
        while (at >= 0 && _luaDepths[at] != mark) at--;
        if (at < 0) return false;
        for (int i = d - 1; i >= at; i--) End(i, now);
        _depth = at;
        return true;
    }

    /// <summary>Closes the innermost zone when it is an author's; false otherwise.</summary>
    public bool PopAuthor()
    {
        int d = _depth;
        if (_overflow > 0 || d == 0 || _luaDepths[d - 1] < 0) return false;
        _changes++;
        End(d - 1, Now());
        _depth = d - 1;
        return true;
    }

    public void PopAll() => PopAll(Now());

    private void PopAll(long now)
    {
        _changes++;
        for (int i = _depth - 1; i >= 0; i--) End(i, now);
        _depth = 0;
        _overflow = 0;
    }

    private void End(int at, long now)
    {
        var frame = _frames[at];
        if (frame.ZoneIndex < 0)
        {
            frame.ZoneIndex = Frames.Count;
            Frames.Add(frame);
        }
        Events.Add(new ZoneEvent(frame.ZoneIndex, at, _starts[at], now));
    }

    /// <summary>
    /// On the sampling thread: the open steps and authors' zones, outermost first, with how many Lua frames were
    /// below each author's zone (-1 for a step). Timed script calls are left out: the sample's Lua stack has them.
    /// </summary>
    public (ProfileFrame[] Frames, int[] LuaDepths) Snapshot()
    {
        int d = _depth;
        int kept = 0;
        for (int i = 0; i < d; i++) if (_luaDepths[i] != ScriptCall) kept++;
        var frames = new ProfileFrame[kept];
        var depths = new int[kept];
        for (int i = 0, k = 0; i < d && k < kept; i++)
        {
            if (_luaDepths[i] == ScriptCall) continue;
            frames[k] = _frames[i];
            depths[k++] = _luaDepths[i];
        }
        return (frames, depths);
    }
}
