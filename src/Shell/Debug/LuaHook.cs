using System.Runtime.InteropServices;
using GameShell.Diag;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>
/// The debug hook on the game's Lua state. With breakpoints set it watches calls only and turns the line hook
/// on inside functions whose lines hold a breakpoint (off again when such a function returns or a line runs
/// elsewhere); stepping and pausing watch every line. A sparse instruction count hook notices a pause asked
/// for while a script runs for long. Nothing is hooked unless a client is attached.
/// </summary>
internal sealed unsafe class LuaHook : IDisposable
{
    private const int PauseCheckInstructions = 100_000;
    private const LuaHookMask Lines = LuaHookMask.Call | LuaHookMask.Return | LuaHookMask.Line | LuaHookMask.Count;

    private readonly LuaState _main;
    private readonly BreakpointTable _breakpoints;
    private readonly ChunkIndex _chunks;
    private readonly IStopHost _host;
    private readonly LuaHookFunction _function;
    // A record for looking at frames other than the hooked one; lua_Debug is far smaller than this.
    private readonly IntPtr _scratch = Marshal.AllocHGlobal(1024);
    private ResumeMode _step = ResumeMode.Continue;
    private int _stepDepth;
    private volatile bool _pauseRequested;
    private bool _stopped;
    private bool _installed;
    private bool _failed;

    public LuaHook(LuaState main, BreakpointTable breakpoints, IStopHost host)
    {
        _main = main;
        _breakpoints = breakpoints;
        _chunks = new ChunkIndex(breakpoints);
        _host = host;
        _function = OnHook;
    }

    /// <summary>True while the game is held in a stop.</summary>
    public bool IsStopped => _stopped;

    private LuaHookMask BaseMask => LuaHookMask.Count | (_breakpoints.IsEmpty ? 0 : LuaHookMask.Call);

    private bool WatchesEveryLine => _step != ResumeMode.Continue || _pauseRequested;

    public void Install()
    {
        _installed = true;
        SetMask(_main, WatchesEveryLine ? Lines : BaseMask);
    }

    /// <summary>Takes the hook off the state: the game then runs exactly as without a debugger.</summary>
    public void Remove()
    {
        _installed = false;
        _step = ResumeMode.Continue;
        _pauseRequested = false;
        _main.SetHook(null!, LuaHookMask.Disabled, 0);
    }

    /// <summary>Between frames, when no script runs: back to the call hook alone unless a step or pause is under way.</summary>
    public void FrameStart()
    {
        if (_installed && !WatchesEveryLine) SetMask(_main, BaseMask);
    }

    /// <summary>Breakpoints changed: the next frame looks at calls again.</summary>
    public void BreakpointsChanged() => FrameStart();

    /// <summary>Stops at the next line a script runs. Safe from any thread: the hook notices the flag.</summary>
    public void RequestPause() => _pauseRequested = true;

    /// <summary>On the main thread: arms the line hook for a requested pause.</summary>
    public void ArmPause()
    {
        if (_installed && _pauseRequested && !_stopped) SetMask(_main, Lines);
    }

    /// <summary>Stops for an error raised in a script, at the raising frame (the handler is level 0).</summary>
    public void StopForError(LuaState lua, string message) => RunStop(lua, 1, "exception", message, null);

    private void OnHook(IntPtr state, IntPtr ar)
    {
        if (_stopped || _failed) return;
        try
        {
            var lua = LuaState.FromIntPtr(state);
            var record = (DebugRecordHead*)ar;
            switch ((LuaHookEvent)record->Event)
            {
                case LuaHookEvent.Call or LuaHookEvent.TailCall: OnCall(lua, ar, record); break;
                case LuaHookEvent.Return: OnReturn(lua); break;
                case LuaHookEvent.Line: OnLine(lua, ar, record); break;
                case LuaHookEvent.Count: if (_pauseRequested) SetMask(lua, Lines); break;
            }
        }
        catch (Exception e)
        {
            // An exception must not cross into Lua; a hook that fails once would fail on every call.
            _failed = true;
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
        var mask = lua.HookMask;
        var wanted = on ? mask | LuaHookMask.Line | LuaHookMask.Return : (mask & ~LuaHookMask.Line) | (mask.HasFlag(LuaHookMask.Line) ? LuaHookMask.Return : 0);
        if (wanted != mask) SetMask(lua, wanted);
    }

    private void SetMask(LuaState lua, LuaHookMask mask) => lua.SetHook(_function, mask, PauseCheckInstructions);

    public void Dispose() => Marshal.FreeHGlobal(_scratch);
}
