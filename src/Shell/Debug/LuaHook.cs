using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameShell.Diag;
using KeraLua;
using LuaState = KeraLua.Lua;
using GameShell.Engine.Core;
using GameShell.Script;

namespace GameShell.Debug;

/// <summary>
/// The debug hook on the game's Lua state. With breakpoints set it watches calls only and turns the line hook
/// on inside functions whose lines hold a breakpoint (off again when such a function returns or a line runs
/// elsewhere); stepping and pausing watch every line. No count hook: in Lua 5.4 any count or line mask sends
/// every instruction through the hook check, which alone costs more than the whole call hook. Nothing is
/// hooked unless a client is attached and has set a breakpoint, a step or a pause.
/// </summary>
internal sealed unsafe class LuaHook : IDisposable
{
    private const LuaHookMask Lines = LuaHookMask.Call | LuaHookMask.Return | LuaHookMask.Line;

    // Lua calls the entry point directly, without a delegate thunk: the call hook runs on every call. KeraLua
    // takes hooks as delegates; one wrapping a native pointer hands that same pointer to Lua.
    private static readonly LuaHookFunction Entry =
        Marshal.GetDelegateForFunctionPointer<LuaHookFunction>((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&NativeEntry);
    // The one hooked state of the process: the game's.
    private static readonly RuntimeLocal<LuaHook?> _activeLocal = new(() => default!);
    private static LuaHook? _active { get => _activeLocal.Value; set => _activeLocal.Value = value; }

    private readonly LuaState _main;
    private readonly IntPtr _mainHandle;
    // The main state's mask as last set, so the call hook needs no native call to read it.
    private LuaHookMask _mainMask;
    private readonly BreakpointTable _breakpoints;
    private readonly ChunkIndex _chunks;
    private readonly IStopHost _host;
    // A record for looking at frames other than the hooked one; lua_Debug is far smaller than this.
    private readonly IntPtr _scratch = Marshal.AllocHGlobal(1024);
    private ResumeMode _step = ResumeMode.Continue;
    private int _stepDepth;
    private bool _pauseRequested;
    private bool _stopped;
    private bool _installed;
    private bool _failed;

    public LuaHook(LuaState main, BreakpointTable breakpoints, IStopHost host)
    {
        _main = main;
        _mainHandle = main.Handle;
        _mainMask = main.HookMask;
        _breakpoints = breakpoints;
        _chunks = new ChunkIndex(breakpoints);
        _host = host;
    }

    /// <summary>True while the game is held in a stop.</summary>
    public bool IsStopped => _stopped;

    private LuaHookMask BaseMask => _breakpoints.IsEmpty ? LuaHookMask.Disabled : LuaHookMask.Call;

    private bool WatchesEveryLine => _step != ResumeMode.Continue || _pauseRequested;

    public void Install()
    {
        _installed = true;
        _active = this;
        SetMask(_main, WatchesEveryLine ? Lines : BaseMask);
    }

    /// <summary>Takes the hook off the state: the game then runs exactly as without a debugger.</summary>
    public void Remove()
    {
        _installed = false;
        _step = ResumeMode.Continue;
        _pauseRequested = false;
        SetMask(_main, LuaHookMask.Disabled);
        if (_active == this) _active = null;
    }

    /// <summary>Between frames, when no script runs: back to the call hook alone unless a step or pause is under way.</summary>
    public void FrameStart()
    {
        if (_installed && !WatchesEveryLine) SetMask(_main, BaseMask);
    }

    /// <summary>Breakpoints changed: the next frame looks at calls again.</summary>
    public void BreakpointsChanged() => FrameStart();

    /// <summary>Stops at the next line a script runs.</summary>
    public void Pause()
    {
        _pauseRequested = true;
        if (_installed && !_stopped) SetMask(_main, Lines);
    }

    /// <summary>Stops for an error raised in a script, at the raising frame (the handler is level 0).</summary>
    public void StopForError(LuaState lua, string message) => RunStop(lua, 1, "exception", message, null);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void NativeEntry(IntPtr state, IntPtr ar) => _active?.OnHook(state, ar);

    private void OnHook(IntPtr state, IntPtr ar)
    {
        if (_stopped || _failed) return;
        try
        {
            var lua = state == _mainHandle ? _main : LuaState.FromIntPtr(state);
            var record = (DebugRecordHead*)ar;
            switch ((LuaHookEvent)record->Event)
            {
                case LuaHookEvent.Call or LuaHookEvent.TailCall: OnCall(lua, ar, record); break;
                case LuaHookEvent.Return: OnReturn(lua); break;
                case LuaHookEvent.Line: OnLine(lua, ar, record); break;
            }
        }
        catch (Exception e)
        {
            // An exception must not cross into Lua; a hook that fails once would fail on every call.
            _failed = true;
            SetMask(_main, LuaHookMask.Disabled);
            Log.Error($"debugger: the Lua hook failed and is off: {e}");
        }
    }

    private void OnCall(LuaState lua, IntPtr ar, DebugRecordHead* record)
    {
        if (WatchesEveryLine) return;
        lua.GetInfo("S", ar);
        var chunk = _chunks.Get(record->Source, record->SourceLength);
        SetLines(lua, chunk.HasBreakpointIn(record->LineDefined, record->LastLineDefined));
    }

    private void OnReturn(LuaState lua)
    {
        if (WatchesEveryLine) return;
        var record = (DebugRecordHead*)_scratch;
        if (lua.GetStack(1, _scratch) == 0)
        {
            SetMask(lua, BaseMask);
            return;
        }
        lua.GetInfo("S", _scratch);
        var chunk = _chunks.Get(record->Source, record->SourceLength);
        SetLines(lua, chunk.HasBreakpointIn(record->LineDefined, record->LastLineDefined));
    }

    private void OnLine(LuaState lua, IntPtr ar, DebugRecordHead* record)
    {
        lua.GetInfo("Sl", ar);
        var chunk = _chunks.Get(record->Source, record->SourceLength);
        if (chunk.Breakpoints != null)
            foreach (var breakpoint in chunk.Breakpoints)
                if (breakpoint.Line == record->CurrentLine && Counts(lua, breakpoint))
                {
                    RunStop(lua, 0, "breakpoint", null, breakpoint);
                    return;
                }
        if (_pauseRequested) { if (chunk.IsScript) RunStop(lua, 0, "pause", null, null); }
        else if (_step != ResumeMode.Continue) { if (chunk.IsScript && StepDone(lua)) RunStop(lua, 0, "step", null, null); }
        else if (!chunk.HasBreakpointIn(record->LineDefined, record->LastLineDefined)) SetLines(lua, false);
    }

    private bool Counts(LuaState lua, LineBreakpoint breakpoint)
    {
        if (breakpoint.Condition != null && !_host.ConditionHolds(lua, breakpoint)) return false;
        breakpoint.Hits++;
        return breakpoint.HitCondition?.Allows(breakpoint.Hits) ?? true;
    }

    private bool StepDone(LuaState lua) => _step switch
    {
        ResumeMode.StepIn => true,
        ResumeMode.StepOver => lua.GetStack(_stepDepth, _scratch) == 0,
        _ => _stepDepth <= 1 || lua.GetStack(_stepDepth - 1, _scratch) == 0,
    };

    private void RunStop(LuaState lua, int level, string reason, string? text, LineBreakpoint? breakpoint)
    {
        _pauseRequested = false;
        _step = ResumeMode.Continue;
        _stopped = true;
        ResumeMode mode;
        try { mode = _host.Stop(lua, level, reason, text, breakpoint); }
        finally { _stopped = false; }
        if (mode == ResumeMode.Detach || !_installed) return;
        _step = mode;
        if (mode != ResumeMode.Continue) _stepDepth = Depth(lua) - TopScriptLevel(lua, level);
        // Every line is watched at first: the stopped function may hold further breakpoints, and lines
        // elsewhere turn the line hook off again on their own.
        SetMask(lua, Lines);
    }

    /// <summary>The level of the first Lua function from <paramref name="level"/> on (an error stops below native frames).</summary>
    private int TopScriptLevel(LuaState lua, int level)
    {
        var record = (DebugRecordHead*)_scratch;
        for (int l = level; lua.GetStack(l, _scratch) != 0; l++)
        {
            lua.GetInfo("S", _scratch);
            if (Marshal.ReadByte(record->What) != (byte)'C') return l;
        }
        return level;
    }

    private int Depth(LuaState lua)
    {
        int depth = 0;
        while (lua.GetStack(depth, _scratch) != 0) depth++;
        return depth;
    }

    private void SetLines(LuaState lua, bool on)
    {
        var mask = MaskOf(lua);
        SetMask(lua, on ? mask | LuaHookMask.Line | LuaHookMask.Return : mask & ~LuaHookMask.Line);
    }

    private LuaHookMask MaskOf(LuaState lua) => lua == _main ? _mainMask : lua.HookMask;

    private void SetMask(LuaState lua, LuaHookMask mask)
    {
        if (MaskOf(lua) == mask) return;
        lua.SetHook(mask == LuaHookMask.Disabled ? null! : Entry, mask, 0);
        if (lua == _main) _mainMask = mask;
    }

    public void Dispose() => Marshal.FreeHGlobal(_scratch);
}
