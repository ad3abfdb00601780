using System.Runtime.CompilerServices;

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

    private static long _context;
    private static int _version;
    private static long _lastCall;

    /// <summary>
    /// The main thread's place while watched: 0 outside Lua; else the number of the innermost call native code made
    /// into Lua that is still running, times two, plus one while Lua waits in a binding member (<see cref="Member"/>,
    /// which means nothing while the value is even). A call's number is never given again, so an unchanged even
    /// value means the same call's Lua still runs.
    /// </summary>
    public static long Context => Volatile.Read(ref _context);

    /// <summary>
    /// Native code is about to call into Lua (while watched): a context of its own from now on. Returns the place
    /// around the call, which the caller keeps for <see cref="LeftLua"/>: one write each way, no stack of our own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long EnteringLua()
    {
        long outer = _context;
        Volatile.Write(ref _context, ++_lastCall << 1);
        return outer;
    }

    /// <summary>
    /// The call into Lua announced by <see cref="EnteringLua"/> has returned or failed: the place around it again.
    /// A member it was made from is <see cref="Member"/> still: the members called inside put back theirs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LeftLua(long outer) => Volatile.Write(ref _context, outer);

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
        Set(insideLua ? ++_lastCall << 1 : 0, null);
        MembersWatched = true;
    }

    public static void Unwatch()
    {
        MembersWatched = false;
        Set(0, null);
    }

    /// <summary>
    /// The context and member at one moment, as another thread sees them: a version, odd while the main thread
    /// changes both, tells a read that overlapped such a change, which is read again. Calls into Lua and their
    /// returns change the context alone, in one write, and leave the member as it was.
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
                if (Volatile.Read(ref _version) == version) return (context, (context & 1) != 0 ? member : null);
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
