namespace GameShell.Timers;

/// <summary>
/// One delay timer, counted in whole milliseconds. The manager advances it once per pass; scripts may
/// also build one and drive it with <see cref="UpdateTick"/> themselves.
/// </summary>
/// <remarks>
/// Types: 0 fires on every update until <c>endTick</c>; 1 fires every <c>triggerTick</c> and a last time at
/// <c>endTick</c>; 2 fires once at <c>endTick</c>; 3 fires on every update until <see cref="Over"/>;
/// 4 fires every <c>triggerTick</c> without end.
/// </remarks>
public sealed class TimerObject
{
    internal int Guid;
    internal int startTick;
    internal int endTick;
    internal int timerType;
    internal int triggerTick;
    internal int tickTime;
    internal bool isOver;
    internal CallBack? callback;
    internal object[] args;
    internal float curTick;
    internal int delta;
    internal bool running;

    /// <summary>The manager that drives this timer; null once it has left it (or for a timer a script drives).</summary>
    internal TimeManager? Manager;

    public TimerObject(string key, int guid, int st, int et, int tt, CallBack? callback, object[]? args)
    {
        Guid = guid;
        startTick = st;
        curTick = st;
        endTick = et;
        triggerTick = tt;
        this.callback = callback;
        this.args = args ?? [];
        running = true;
    }

    public int TimerGuid => Guid;
    public int StartTick => startTick / 1000;
    public int EndTick => endTick / 1000;
    public int TriggerTick => triggerTick / 1000;

    /// <summary>Whole seconds, rounded up, except that less than 0.1 ms over a whole second rounds down.</summary>
    public int CurTick => (int)MathF.Round((curTick + 499.9f) / 1000f, MidpointRounding.ToEven);

    public float TickTime => tickTime / 1000f;
    public float Rate => endTick <= 0 ? 0f : MathF.Min(curTick / endTick, 1f);
    public bool IsOver => isOver;
    public CallBack? Callback => callback;

    public int TimerType
    {
        get => timerType;
        set => timerType = value;
    }

    public void Play() => running = true;

    public void Pause() => running = false;

    /// <summary>Jumps to the end: a counting timer reports over, with its last firing, on its next update.</summary>
    public void Stop() => curTick = endTick;

    public void Over() => isOver = true;

    /// <summary>Starts over from the beginning and fires at once.</summary>
    public void Reset()
    {
        delta = 0;
        isOver = false;
        curTick = startTick;
        running = true;
        callback?.Invoke(args);
    }

    /// <summary>Advances by whole milliseconds and fires as the type says; returns whether the timer is over.</summary>
    public bool UpdateTick(int tickInMillionSeconds)
    {
        int ms = tickInMillionSeconds;
        tickTime = ms;
        if (!running) return false;
        switch (timerType)
        {
            case 2:
                curTick += ms;
                if (curTick >= endTick)
                {
                    isOver = true;
                    TriggleCallback();
                }
                else if (isOver)
                {
                    TriggleCallback();
                }
                return isOver;
            case 4:
                AdvanceInterval(ms);
                return isOver;
            case 3:
                TriggleCallback();
                return isOver;
            default:
                if (startTick <= endTick)
                {
                    curTick += ms;
                    if (curTick >= endTick) isOver = true;
                }
                else
                {
                    curTick -= ms;
                    if (curTick <= endTick) isOver = true;
                }
                if (isOver || timerType == 0)
                {
                    TriggleCallback();
                    return isOver;
                }
                AdvanceInterval(ms);
                return isOver;
        }
    }

    /// <summary>Fires once. A last firing takes the timer out of its manager first, so the callback may add itself again.</summary>
    internal void TriggleCallback()
    {
        if (callback == null) return;
        if (isOver) Manager?.Detach(this);
        callback(args);
    }

    // At most one firing per update; the excess stays in delta for later updates.
    private void AdvanceInterval(int ms)
    {
        delta += ms;
        if (delta < triggerTick) return;
        delta -= triggerTick;
        TriggleCallback();
    }
}
