using System.Collections;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Tasks;

namespace GameShell.Timers;

/// <summary>
/// The per-frame time service: delay timers in whole milliseconds of scaled time, end-of-frame and
/// next-frame calls, per-frame and fixed-step subscribers, and a server clock that runs on with real time.
/// Main thread only.
/// </summary>
/// <remarks>
/// A pass advances each timer present when it starts exactly once; timers added during the pass wait for
/// the next one, so a zero-length delay that adds itself again runs once per pass. A timer taken out of
/// the manager during a pass is not advanced any more. The list is compacted after the outermost pass.
/// Keyed and unkeyed timers of one callback are independent: leaving the manager only ever drops the
/// callback's map entry when the entry belongs to the leaving timer.
/// </remarks>
public sealed class TimeManager : SingletonComponent<TimeManager>
{
    private uint _serverTime;
    private readonly Dictionary<CallBack, TimerObject> _TimerDict = new();
    private CallBack? updateEvent;
    private CallBack? fixedUpdateEvent;
    private int _GuidIndex;
    private float _TickTimeCounter;
    private readonly List<TimerObject> _TimerList = new();
    private readonly List<TimerObject> _RemoveList = new();
    private int _passDepth;
    private bool _hasDetached;

    public float time => Clock.Time;
    public float unscaledTime => Clock.UnscaledTime;
    public float deltaTime => Clock.DeltaTime;
    public float fixedDeltaTime => Clock.FixedDeltaTime;
    public float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public float realtimeSinceStartup => Clock.RealtimeSinceStartup;
    public int frameCount => Clock.FrameCount;

    /// <summary>Server time in seconds, advancing with whole seconds of real time since it was set.</summary>
    public uint serverTime
    {
        get => unchecked(_serverTime + RealSeconds());
        set => _serverTime = unchecked(value - RealSeconds());
    }

    /// <summary>Adds a keyed delay: loop 1 fires once, 2 or more fires loop times, 0 or less repeats without end. Returns -1 when the callback already has one.</summary>
    public int AddDelay(string key, float duration, CallBack callback, int loop = 1, params object[] args)
    {
        if (_TimerDict.ContainsKey(callback)) return -1;
        int ms = (int)(duration * 1000f);
        var timer = loop switch
        {
            1 => NewTimer(2, ms, 0, callback, args),
            >= 2 => NewTimer(1, (int)((float)(loop * duration) * 1000f), ms, callback, args),
            _ => NewTimer(4, 0, ms, callback, args),
        };
        _TimerDict.Add(callback, timer);
        return timer.Guid;
    }

    public int AddDelayOnce(string key, float duration, CallBack callback, params object[] args) =>
        AddDelay(key, duration, callback, 1, args);

    /// <summary>A one-shot delay outside the callback map: several may share a callback and only their id removes them.</summary>
    public int AddDelayUnsafe(string key, float duration, CallBack callback, params object[] args) =>
        NewTimer(2, (int)(duration * 1000f), 0, callback, args).Guid;

    public bool ContainDelay(CallBack callback) => _TimerDict.ContainsKey(callback);

    public TimerObject? RemoveDelay(CallBack callback)
    {
        if (!_TimerDict.TryGetValue(callback, out var timer)) return null;
        Detach(timer);
        return timer;
    }

    public TimerObject? RemoveDelay(int guid)
    {
        for (int i = 0; i < _TimerList.Count; i++)
        {
            var timer = _TimerList[i];
            if (timer.Manager != this || timer.Guid != guid) continue;
            Detach(timer);
            return timer;
        }
        return null;
    }

    public TaskHandle AddCallEndOfFrame(CallBack callback, params object[] param) => StartTask(WaitForEndOfFrame(callback, param));

    public TaskHandle AddCallNextFrame(CallBack callback, params object[] param) => StartTask(WaitForNextFrame(callback, param));

    public void AddUpdate(string key, CallBack callback)
    {
        if (!HasEvent(updateEvent, callback)) updateEvent += callback;
    }

    public void RemoveUpdate(CallBack callback)
    {
        if (HasEvent(updateEvent, callback)) updateEvent -= callback;
    }

    public void AddFixedUpdate(string key, CallBack callback)
    {
        if (!HasEvent(fixedUpdateEvent, callback)) fixedUpdateEvent += callback;
    }

    public void RemoveFixedUpdate(CallBack callback)
    {
        if (HasEvent(fixedUpdateEvent, callback)) fixedUpdateEvent -= callback;
    }

    /// <summary>One timer pass over the whole milliseconds of <paramref name="tick"/> seconds; the rest of a millisecond is dropped.</summary>
    public void UpdateAllTimers(float tick)
    {
        int ms = (int)(tick * 1000f);
        _passDepth++;
        try
        {
            int count = _TimerList.Count;
            for (int i = 0; i < count; i++)
            {
                var timer = _TimerList[i];
                if (timer.Manager == this && timer.UpdateTick(ms)) _RemoveList.Add(timer);
            }
        }
        finally { _passDepth--; }

        // A failing callback skips this step; what was gathered so far leaves at the end of the next completed pass.
        foreach (var timer in _RemoveList)
            if (timer.Manager == this) Detach(timer);
        _RemoveList.Clear();
        if (_passDepth == 0 && _hasDetached) Compact();
    }

    /// <summary>Drops every timer and per-frame subscriber; fixed-step subscribers, ids and the server clock stay.</summary>
    public void Destory()
    {
        foreach (var timer in _TimerList) timer.Manager = null;
        _TimerDict.Clear();
        _RemoveList.Clear();
        updateEvent = null;
        if (_passDepth == 0) _TimerList.Clear();
        else _hasDetached = true;
    }

    /// <summary>Takes a timer out of the manager; the callback's map entry goes only when it is this timer's.</summary>
    internal void Detach(TimerObject timer)
    {
        if (timer.Manager != this) return;
        timer.Manager = null;
        if (timer.callback != null && _TimerDict.TryGetValue(timer.callback, out var keyed) && keyed == timer)
            _TimerDict.Remove(timer.callback);
        _hasDetached = true;
        if (_passDepth == 0) Compact();
    }

    /// <remarks>Made before its run has a session (a scene built by hand), it makes that session, which steps it.</remarks>
    protected override void Awake()
    {
        _TickTimeCounter = time;
        ShellSession.Of(SceneObject.Runtime).Adopt(this);
    }

    /// <summary>
    /// The frame step, run by the session after the components' updates: the per-frame subscribers with this
    /// frame's delta, then one timer pass over the scaled time since the last step. A failing subscriber ends the
    /// step there, so that frame's pass is skipped.
    /// </summary>
    internal void StepFrame()
    {
        updateEvent?.Invoke([deltaTime]);
        float tick = time - _TickTimeCounter;
        _TickTimeCounter = time;
        UpdateAllTimers(tick);
    }

    protected override void FixedUpdate() => fixedUpdateEvent?.Invoke([fixedDeltaTime]);

    private static bool HasEvent(CallBack? type, CallBack callback)
    {
        if (type == null) return false;
        var entries = type.GetInvocationList();
        for (int i = entries.Length - 1; i >= 0; i--)
            if (entries[i].Equals(callback)) return true;
        return false;
    }

    private int GetGuid() => _GuidIndex++;

    private TimerObject NewTimer(int type, int endTick, int triggerTick, CallBack callback, object[]? args)
    {
        var timer = new TimerObject(string.Empty, GetGuid(), 0, endTick, triggerTick, callback, args) { timerType = type, Manager = this };
        _TimerList.Add(timer);
        return timer;
    }

    private void Compact()
    {
        _TimerList.RemoveAll(t => t.Manager != this);
        _hasDetached = false;
    }

    private static uint RealSeconds() => unchecked((uint)(long)MathF.Truncate(Clock.RealtimeSinceStartup));

    private static IEnumerator WaitForEndOfFrame(CallBack callback, object[] param)
    {
        yield return EndOfFrame.Instance;
        callback(param);
    }

    private static IEnumerator WaitForNextFrame(CallBack callback, object[] param)
    {
        yield return null;
        callback(param);
    }
}
