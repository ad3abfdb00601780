using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Script;
using static GameShell.Profiling.ProfilerNative;
using static GameShell.Script.LuaNative;

namespace GameShell.Profiling;

/// <summary>
/// One running profile. A timer thread takes the samples: it copies the open zones (the frame's step, authors'
/// zones) and where the main thread is (<see cref="ScriptCallProbe.Read"/>: in Lua, which call into it, or in a
/// binding member Lua called), and unless it is outside Lua arms a count hook (lua_sethook, the one Lua call safe
/// from another thread) that adds the Lua stack on the main thread at the next instruction and takes itself off.
/// The hook's stack is the sample's when the hook fires in the zones and the call into Lua the sample was taken in:
/// Lua ran then and has run on in the same call since, or it waited in the member, which has returned to it.
/// Otherwise the sample keeps its zones (and member) only. How long the hook took does not matter, so a loaded
/// machine that holds up either thread changes nothing. Between samples nothing is hooked, so scripts run at full
/// speed. Every frame step and author's zone is timed; every script call native code makes is timed too when
/// <see cref="TimesScriptCalls"/> (it costs a few tens of nanoseconds a call), else such calls show in the samples
/// as the outermost Lua frame of their stacks.
/// </summary>
internal sealed unsafe class ProfileSession : IFrameObserver, IScriptCallObserver
{
    private const int MaxLuaLevels = 200;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> Hook = &HookEntry;
    private static readonly ProfileFrame FrameZone = new(FrameKind.Step, "", 0, "Frame");
    private static readonly ProfileFrame[] StepZones = Enum.GetValues<FrameStep>().Select(s => new ProfileFrame(FrameKind.Step, "", 0, s.ToString())).ToArray();
    private static readonly RuntimeLocal<ProfileSession?> _hookedLocal = new(() => default!);
    private static ProfileSession? _hooked { get => _hookedLocal.Value; set => _hookedLocal.Value = value; }

    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly ZoneStack _zones;
    private readonly LuaFrames _frames = new();
    private readonly Dictionary<string, ProfileFrame> _authorZones = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<MethodGroup, ProfileFrame> _members = new(ReferenceEqualityComparer.Instance);
    private readonly IntPtr _record = Marshal.AllocHGlobal(1024);
    private readonly List<ProfileFrame> _luaStack = new();
    private readonly List<ProfileFrame> _stack = new();
    private readonly object _commitLock = new();
    private readonly EngineRuntime? _runtime;
    private readonly SampleTimer _timer;
    // Samples waiting for the hook: several while Lua waits in one long binding call; they share its stack.
    private readonly List<PendingSample> _pending = new();
    private const int MaxPending = 4096;
    private IntPtr _state;
    // Set by the timer while it may arm the hook; a closing state waits it out.
    private int _arming;
    private volatile bool _stopped;
    private bool _hookFailed;
    private long _end;

    public ProfileSession(int hz, EngineRuntime? runtime, IntPtr state, bool timeScriptCalls)
    {
        // The step frames are shared by every profile; their zone indexes are this one's from now on.
        FrameZone.ZoneIndex = -1;
        foreach (var step in StepZones) step.ZoneIndex = -1;
        _zones = new ZoneStack(_origin);
        _runtime = runtime;
        _state = state;
        TimesScriptCalls = timeScriptCalls;
        _hooked = this;
        if (runtime != null) runtime.Observer = this;
        // A script may start the profile: the rest of its call is Lua like any other.
        ScriptCallProbe.Watch(insideLua: state != 0 && lua_getstack(state, 0, _record) != 0);
        if (timeScriptCalls) ScriptCallProbe.Observer = this;
        _timer = new SampleTimer(hz, Sample);
    }

    /// <summary>Samples a second; changed when the game's settings become known after a start from the command line.</summary>
    public int Hz { get => _timer.Hz; set => _timer.Hz = value; }
    public bool TimesScriptCalls { get; private set; }
    public CallTree Tree { get; } = new();
    public IEnumerable<ZoneEvent> Zones => _zones.Events.All();
    /// <summary>The frames zone events point at by index.</summary>
    public IReadOnlyList<ProfileFrame> ZoneFrames => _zones.Frames;
    public long DroppedZones => _zones.Events.Dropped;
    /// <summary>Stopwatch ticks from the start to the stop.</summary>
    public long Duration => _end;

    /// <summary>Times every script call native code makes from now on. Main thread, between script calls.</summary>
    public void TimeScriptCalls()
    {
        TimesScriptCalls = true;
        if (!_stopped) ScriptCallProbe.Observer = this;
    }

    /// <summary>The game's Lua state, sampled from now on. Main thread.</summary>
    public void Bind(IntPtr state) => Volatile.Write(ref _state, state);

    /// <summary>The state is about to be closed: the timer lets go of it first. Main thread.</summary>
    public void StateClosing(IntPtr state)
    {
        if (Volatile.Read(ref _state) != state) return;
        Volatile.Write(ref _state, 0);
        Interlocked.MemoryBarrier();
        while (Volatile.Read(ref _arming) != 0) Thread.SpinWait(1);
    }

    public void StepStarted(FrameStep step)
    {
        if (step == FrameStep.Posted) _zones.StartFrame(FrameZone, StepZones[(int)step]);
        else _zones.NextStep(StepZones[(int)step]);
    }

    public void FrameEnded() => _zones.PopAll();

    public void Calling(IntPtr state, int functionIndex)
    {
        _zones.PushScriptCall(_frames.OfFunction(state, functionIndex, _record) ?? FrameZone);
    }

    public void Returned() => _zones.PopScriptCall();

    /// <summary>Opens an author's zone; called from a script, so it sits above the Lua frames below that call.</summary>
    public void Begin(string name)
    {
        if (!_authorZones.TryGetValue(name, out var frame)) _authorZones[name] = frame = new ProfileFrame(FrameKind.Author, "", 0, name);
        var state = _state;
        _zones.PushAuthor(frame, state == 0 ? 0 : LuaDepth(state));
    }

    public bool End() => _zones.PopAuthor();

    // The frames of the calling script's stack, counted as a sample sees them (level 0 is the binding's own entry).
    private int LuaDepth(IntPtr state)
    {
        int depth = 0;
        for (int level = 1; level < MaxLuaLevels && lua_getstack(state, level, _record) != 0; level++)
        {
            GetInfo(state, "S\0"u8, _record);
            var record = (DebugRecordHead*)_record;
            record->Name = 0;
            if (_frames.Of(record) != null) depth++;
        }
        return depth;
    }

    // The timer thread.
    private void Sample()
    {
        long now = Stopwatch.GetTimestamp() - _origin;
        _zones.Events.PrepareBlock();
        int changes = _zones.Changes;
        var (zones, depths) = _zones.Snapshot();
        var (context, member) = ScriptCallProbe.Read();
        Volatile.Write(ref _arming, 1);
        Interlocked.MemoryBarrier();
        try
        {
            var state = Volatile.Read(ref _state);
            // Outside Lua the sample is the native work it was taken in.
            if (state != 0 && context != 0 && !_stopped && !_hookFailed)
            {
                var current = lua_gethook(state);
                // Another hook (the debugger's) holds the state: this sample goes without its Lua part.
                if (current == 0 || current == (IntPtr)Hook)
                {
                    var sample = new PendingSample(now, changes, context, zones, depths, member);
                    bool full;
                    lock (_pending)
                    {
                        _pending.Add(sample);
                        full = _pending.Count >= MaxPending;
                    }
                    // Lua has not run for thousands of samples: those are the native work they were taken in.
                    if (full) CommitPending(0, []);
                    else lua_sethook(state, Hook, MaskCount, 1);
                    return;
                }
            }
            Commit(new PendingSample(now, changes, context, zones, depths, member), []);
        }
        finally { Volatile.Write(ref _arming, 0); }
    }

    // The Lua part, outermost first, goes above the steps; each author's zone sits above the Lua frames that were below it.
    private void Commit(PendingSample sample, ReadOnlySpan<ProfileFrame> lua)
    {
        lock (_commitLock) Compose(sample, lua);
    }

    private void Compose(PendingSample sample, ReadOnlySpan<ProfileFrame> lua)
    {
        _stack.Clear();
        int used = 0;
        for (int i = 0; i < sample.Zones.Length; i++)
        {
            int below = sample.LuaDepths[i];
            for (; below >= 0 && used < below && used < lua.Length; used++) _stack.Add(lua[used]);
            _stack.Add(sample.Zones[i]);
        }
        for (; used < lua.Length; used++) _stack.Add(lua[used]);
        if (sample.Member is { } member)
            _stack.Add(_members.GetOrAdd(member, static m => new ProfileFrame(FrameKind.Native, "", 0, $"{m.DeclaringType.Name}.{m.Name}")));
        Tree.Add(sample.Time, CollectionsMarshal.AsSpan(_stack), []);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void HookEntry(IntPtr state, IntPtr ar) => _hooked?.OnHook(state);

    // The main thread, inside Lua.
    private void OnHook(IntPtr state)
    {
        lua_sethook(state, null, 0, 0);
        try
        {
            _luaStack.Clear();
            for (int level = 0; level < MaxLuaLevels && lua_getstack(state, level, _record) != 0; level++)
                if (_frames.AtLevel(state, _record) is { } frame) _luaStack.Add(frame);
            _luaStack.Reverse();
            CommitPending(ScriptCallProbe.Context, CollectionsMarshal.AsSpan(_luaStack));
        }
        catch (Exception e)
        {
            // An exception must not cross into Lua; samples go on without their Lua part.
            _hookFailed = true;
            Log.Error($"profiler: reading the Lua stack failed, samples go on without it: {e}");
        }
    }

    /// <summary>
    /// Commits the waiting samples with the Lua stack the hook found in <paramref name="context"/> where it belongs
    /// to them: taken in the zones still open and in the same call into Lua, running it or waiting in a member it
    /// called. The others keep their zones only. An empty stack: none has Lua.
    /// </summary>
    private void CommitPending(long context, ReadOnlySpan<ProfileFrame> lua)
    {
        PendingSample[] taken;
        lock (_pending)
        {
            taken = _pending.ToArray();
            _pending.Clear();
        }
        int changes = _zones.Changes;
        foreach (var sample in taken)
        {
            bool sameCall = (sample.Context & ~1L) == context;
            Commit(sample, lua.IsEmpty || changes != sample.ZoneChanges || !sameCall ? [] : lua);
        }
    }

    /// <summary>Stops sampling and observing; the recorded profile stays readable. Main thread.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _timer.Dispose();
        _end = Stopwatch.GetTimestamp() - _origin;
        var state = Volatile.Read(ref _state);
        if (state != 0 && lua_gethook(state) == (IntPtr)Hook) lua_sethook(state, null, 0, 0);
        CommitPending(0, []);
        if (ScriptCallProbe.Observer == this) ScriptCallProbe.Observer = null;
        ScriptCallProbe.Unwatch();
        if (_runtime != null && _runtime.Observer == this) _runtime.Observer = null;
        _zones.PopAll();
        if (_hooked == this) _hooked = null;
        Marshal.FreeHGlobal(_record);
    }

    public double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
