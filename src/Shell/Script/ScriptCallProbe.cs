namespace GameShell.Script;

/// <summary>
/// What native code and scripts are doing, for a profiler: the observer of calls into scripts, and while watched,
/// what the main thread runs at this moment, for a sampling thread to read: Lua entered by one of native code's
/// calls into it, a binding member Lua called, or neither. With no observer and nothing watched a call costs a
/// static read or two.
/// </summary>
public static class ScriptCallProbe
{
    /// <summary>Told of calls into scripts while set.</summary>
    public static IScriptCallObserver? Observer;

    /// <summary>True while <see cref="Member"/> and <see cref="Context"/> are kept.</summary>
    public static volatile bool MembersWatched;

    /// <summary>The binding method being called from a script at this moment, or null (written on the main thread).</summary>
    public static volatile MethodGroup? Member;

    // Deeper than Lua lets native code and Lua call each other.
    private const int MaxCalls = 256;
    private static long _context;
    private static int _version;
    private static long _lastCall;
    // The place around each call into Lua still running, innermost last.
    private static readonly long[] _outerContexts = new long[MaxCalls];
    private static readonly MethodGroup?[] _outerMembers = new MethodGroup?[MaxCalls];
    private static int _calls;

    /// <summary>
    /// The main thread's place while watched: 0 outside Lua; else the number of the innermost call native code made
    /// into Lua that is still running, times two, plus one while Lua waits in a binding member. A call's number is
    /// never given again, so an unchanged even value means the same call's Lua still runs.
    /// </summary>
    public static long Context => Volatile.Read(ref _context);

    /// <summary>Native code is about to call into Lua (while watched): a context of its own from now on.</summary>
    public static void EnteringLua()
    {
        int at = _calls++;
        var member = Member;
        if (at < MaxCalls) _outerContexts[at] = _context;
        // The common call, from outside any member: one plain write; a kept member's slot is cleared when it is left.
        if (member == null) Volatile.Write(ref _context, ++_lastCall << 1);
        else
        {
            if (at < MaxCalls) _outerMembers[at] = member;
            Set(++_lastCall << 1, null);
        }
    }

    /// <summary>
    /// The call into Lua announced last by <see cref="EnteringLua"/> has returned or failed: the place around it
    /// again; nothing when the watch was stopped and started again inside it.
    /// </summary>
    public static void LeftLua()
    {
        if (_calls == 0) return;
        int at = --_calls;
        if (at >= MaxCalls) return;
        var member = _outerMembers[at];
        if (member != null) _outerMembers[at] = null;
        if (member == null && Member == null) Volatile.Write(ref _context, _outerContexts[at]);
        else Set(_outerContexts[at], member);
    }

    /// <summary>Lua calls a binding member; returns the member it was in, for <see cref="MemberReturned"/>.</summary>
    public static MethodGroup? CallingMember(MethodGroup member)
    {
        var outer = Member;
        Set(_context | 1, member);
        return outer;
    }

    /// <summary>The member <see cref="CallingMember"/> announced has returned to Lua.</summary>
    public static void MemberReturned(MethodGroup? outer) => Set(_context & ~1L, outer);

    /// <summary>
    /// Marks the main thread as inside Lua when a watch starts there (a script started it), or as outside;
    /// called on the main thread. A watch started inside Lua keeps that call's number after it returns, which
    /// no later call into Lua matches.
    /// </summary>
    public static void Watch(bool insideLua)
    {
        // Entering Lua keeps a slot only for a member it was called from, so every slot starts empty.
        Array.Clear(_outerMembers);
        _calls = 0;
        Set(insideLua ? ++_lastCall << 1 : 0, null);
        MembersWatched = true;
    }

    public static void Unwatch()
    {
        MembersWatched = false;
        Set(0, null);
        Array.Clear(_outerMembers);
        _calls = 0;
    }

    /// <summary>
    /// The context and member at one moment, as another thread sees them: a version, odd while the main thread
    /// changes both, tells a read that overlapped such a change, which is read again. Calls into Lua made outside
    /// any member, the most frequent, change the context alone, in one write.
    /// </summary>
    public static (long Context, MethodGroup? Member) Read()
    {
        var spin = new SpinWait();
        while (true)
        {
            int version = Volatile.Read(ref _version);
            if ((version & 1) == 0)
            {
                long context = Volatile.Read(ref _context);
                var member = Member;
                if (Volatile.Read(ref _version) == version) return (context, member);
            }
            spin.SpinOnce(-1);
        }
    }

    private static void Set(long context, MethodGroup? member)
    {
        Volatile.Write(ref _version, _version + 1);
        Volatile.Write(ref _context, context);
        Member = member;
        Volatile.Write(ref _version, _version + 1);
    }

    /// <summary>Told of a Lua state about to be closed, before it is: a sampler lets go of it.</summary>
    public static Action<IntPtr>? StateClosing;
}
