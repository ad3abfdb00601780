using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Script;
using static GameShell.Profiling.ProfilerNative;

namespace GameShell.Profiling;

/// <summary>
/// One running profile. Zones: every frame step (as the engine's frame observer), every script call native code
/// makes (as the binding's call observer, named by the Lua function called) and the authors' own. Samples: a
/// timer thread copies the open zones and the binding member being called; while a script call is open it arms
/// a count hook (lua_sethook, the one Lua call safe from another thread) that adds the Lua stack on the main
/// thread at the next instruction and takes itself off. Nothing is hooked between samples, so Lua runs at full
/// speed; with no profile running nothing is observed at all.
/// </summary>
internal sealed unsafe class ProfileSession : IFrameObserver, IScriptCallObserver
{
    private const int MaxLuaLevels = 200;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> Hook = &HookEntry;
    private static readonly ProfileFrame FrameZone = new(FrameKind.Step, "", 0, "Frame");
    private static readonly ProfileFrame[] StepZones = Enum.GetValues<FrameStep>().Select(s => new ProfileFrame(FrameKind.Step, "", 0, s.ToString())).ToArray();
    private static ProfileSession? _hooked;

    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly ZoneStack _zones;
    private readonly LuaFrames _frames = new();
    private readonly Dictionary<string, ProfileFrame> _authorZones = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<MethodGroup, ProfileFrame> _members = new(ReferenceEqualityComparer.Instance);
    private readonly IntPtr _record = Marshal.AllocHGlobal(1024);
    private readonly List<ProfileFrame> _luaStack = new();
    private readonly EngineRuntime? _runtime;
    private readonly SampleTimer _timer;
    private PendingSample? _pending;
    private IntPtr _state;
    // Set by the timer while it may arm the hook; the main thread waits it out before it leaves its last script call.
    private int _arming;
    private volatile bool _stopped;
    private bool _hookFailed;
    private long _end;

    public ProfileSession(int hz, EngineRuntime? runtime)
    {
        _zones = new ZoneStack(_origin);
        _runtime = runtime;
        _hooked = this;
        if (runtime != null) runtime.Observer = this;
        ScriptCallProbe.Member = null;
        ScriptCallProbe.MembersWatched = true;
        ScriptCallProbe.Observer = this;
        _timer = new SampleTimer(hz, Sample);
    }

    /// <summary>Samples a second; changed when the game's settings become known after a start from the command line.</summary>
    public int Hz { get => _timer.Hz; set => _timer.Hz = value; }
    public CallTree Tree { get; } = new();
    public IReadOnlyList<ZoneEvent> Zones => _zones.Events;
    public long DroppedZones => _zones.DroppedEvents;
    /// <summary>Stopwatch ticks from the start to the stop.</summary>
    public long Duration => _end;

    public void StepStarted(FrameStep step)
    {
        if (step == FrameStep.Posted)
        {
            _zones.PopAll();
            _zones.Push(FrameZone);
        }
        else _zones.PopThrough(FrameKind.Step, script: false, out _);
        _zones.Push(StepZones[(int)step]);
    }

    public void FrameEnded() => _zones.PopAll();

    public void Calling(IntPtr state, int functionIndex)
    {
        _state = state;
        var frame = _frames.OfFunction(state, functionIndex, _record);
        var outer = ScriptCallProbe.Member;
        ScriptCallProbe.Member = null;
        _zones.Push(frame, lua_topointer(state, functionIndex), outer);
    }

    public void Returned()
    {
        if (_zones.PopThrough(FrameKind.Lua, script: true, out var outer)) ScriptCallProbe.Member = outer;
        if (_zones.ScriptDepth != 0) return;
        // Out of every script call the state may be closed: not while the timer is arming its hook.
        Interlocked.MemoryBarrier();
        while (Volatile.Read(ref _arming) != 0) Thread.SpinWait(1);
    }

    public void Begin(string name)
    {
        if (!_authorZones.TryGetValue(name, out var frame)) _authorZones[name] = frame = new ProfileFrame(FrameKind.Author, "", 0, name);
        _zones.Push(frame);
    }

    public bool End() => _zones.PopAuthor();

    // The timer thread.
    private void Sample()
    {
        long now = Stopwatch.GetTimestamp() - _origin;
        Volatile.Write(ref _arming, 1);
        Interlocked.MemoryBarrier();
        try
        {
            var zones = _zones.Snapshot(out var inner);
            var member = ScriptCallProbe.Member;
            var state = _state;
            if (inner != 0 && state != 0 && !_stopped && !_hookFailed)
            {
                var current = lua_gethook(state);
                // Another hook (the debugger's) keeps the state: this sample goes without its Lua part.
                if (current == 0 || current == (IntPtr)Hook)
                {
                    var older = Interlocked.Exchange(ref _pending, new PendingSample(now, zones, inner, member));
                    if (older != null) Commit(older, []);
                    lua_sethook(state, Hook, MaskCount, 1);
                    return;
                }
            }
            Commit(new PendingSample(now, zones, 0, member), []);
        }
        finally { Volatile.Write(ref _arming, 0); }
    }

    private void Commit(PendingSample sample, ReadOnlySpan<ProfileFrame> lua)
    {
        if (sample.Member is not { } member)
        {
            Tree.Add(sample.Time, sample.Zones, lua);
            return;
        }
        var native = _members.GetOrAdd(member, m => new ProfileFrame(FrameKind.Native, "", 0, $"{m.DeclaringType.Name}.{m.Name}"));
        Span<ProfileFrame> inner = new ProfileFrame[lua.Length + 1];
        lua.CopyTo(inner);
        inner[^1] = native;
        Tree.Add(sample.Time, sample.Zones, inner);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void HookEntry(IntPtr state, IntPtr ar) => _hooked?.OnHook(state);

    // The main thread, inside Lua: the stack above the innermost open script call, innermost first on the stack.
    private void OnHook(IntPtr state)
    {
        lua_sethook(state, null, 0, 0);
        var sample = Interlocked.Exchange(ref _pending, null);
        if (sample == null) return;
        try
        {
            _luaStack.Clear();
            var record = (DebugRecord*)_record;
            bool found = false;
            for (int level = 0; level < MaxLuaLevels && lua_getstack(state, level, _record) != 0; level++)
            {
                GetInfo(state, "Snf\0"u8, _record);
                var function = lua_topointer(state, -1);
                lua_settop(state, -2);
                if (function == sample.InnerScript) { found = true; break; }
                _luaStack.Add(_frames.Of(record));
            }
            // Not found: the call the sample was taken in has ended; its Lua part is unknown.
            if (!found) _luaStack.Clear();
            _luaStack.Reverse();
            Commit(sample, CollectionsMarshal.AsSpan(_luaStack));
        }
        catch (Exception e)
        {
            // An exception must not cross into Lua; samples go on without their Lua part.
            _hookFailed = true;
            Log.Error($"profiler: reading the Lua stack failed, samples go on without it: {e}");
        }
    }

    /// <summary>Stops sampling and observing; the recorded profile stays readable. Main thread.</summary>
    public void Stop(IntPtr liveState)
    {
        if (_stopped) return;
        _stopped = true;
        _timer.Dispose();
        _end = Stopwatch.GetTimestamp() - _origin;
        if (liveState != 0 && liveState == _state && lua_gethook(liveState) == (IntPtr)Hook) lua_sethook(liveState, null, 0, 0);
        _pending = null;
        if (ScriptCallProbe.Observer == this) ScriptCallProbe.Observer = null;
        ScriptCallProbe.MembersWatched = false;
        ScriptCallProbe.Member = null;
        if (_runtime != null && _runtime.Observer == this) _runtime.Observer = null;
        _zones.PopAll();
        if (_hooked == this) _hooked = null;
        Marshal.FreeHGlobal(_record);
    }

    public double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
