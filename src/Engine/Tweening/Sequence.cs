namespace GameShell.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks on one timeline, played, paused, reversed and killed as a whole. Tweens
/// added to a sequence stop being driven on their own; the sequence renders them at their place in time.
/// Its own timeline runs linearly unless an ease is set.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private readonly List<(float At, Action Callback)> _callbacks = new();
    private float _lastTime;

    public Sequence() : base(0f, register: true) => SetEase(Ease.Linear);

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween starting together with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_items.Count > 0 ? _items[^1].At : 0f, tween);

    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops for ever cannot be part of a sequence.", nameof(tween));
        tween.Runner?.Remove(tween);
        tween.Pause();
        at = System.Math.Max(0f, at);
        _items.Add((at + tween.Delay, tween));
        Duration = System.Math.Max(Duration, at + tween.Delay + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += System.Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls back when the timeline passes the current end, playing forwards.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((System.Math.Max(0f, at), callback));
        Duration = System.Math.Max(Duration, at);
        return this;
    }

    private protected override void Startup() => _lastTime = 0f;

    private protected override void Apply(float loopTime)
    {
        float time = Duration > 0f ? Progress(loopTime) * Duration : 0f;
        // Tweens that start later than others must capture their start values in timeline order, so
        // forwards the earlier ones render first, and backwards the later ones do.
        if (time >= _lastTime)
        {
            foreach (var (at, tween) in _items.OrderBy(i => i.At)) RenderItem(at, tween, time);
            foreach (var (at, callback) in _callbacks)
                if (at <= time && (at > _lastTime || at == 0f && _lastTime == 0f && time > 0f)) callback();
        }
        else
        {
            foreach (var (at, tween) in _items.OrderByDescending(i => i.At)) RenderItem(at, tween, time);
        }
        _lastTime = time;
    }

    private static void RenderItem(float at, Tween tween, float time)
    {
        if (tween.IsKilled) return;
        // An item not reached yet keeps its start state unless it has been shown already.
        if (time < at && tween.Elapsed <= 0f) return;
        tween.RenderAt(time - at);
    }
}
