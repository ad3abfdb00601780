namespace GameShell.Engine.Tweening;

/// <summary>
/// An animation of a value over time, driven by the engine's frames (after components' Update). A new tween
/// plays at once and advances from the frame after it started playing. Playing forwards to the end completes
/// it: the completion callback runs and, unless auto-kill is off, the tween is killed. A tween kept after
/// completion can be played backwards to its start and forwards again.
/// </summary>
public abstract class Tween
{
    private float _position;
    private float _delayLeft;
    private bool _started;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;

    private protected Tween(float duration, bool register)
    {
        Duration = System.Math.Max(0f, duration);
        if (!register) return;
        Runner = EngineRuntime.Current.Tweens;
        Runner.Add(this);
        StartPlaying();
    }

    /// <summary>The runner that advances this tween; none while it is part of a sequence.</summary>
    internal TweenRunner? Runner { get; set; }

    /// <summary>The frame in which the tween last started playing; it advances from the next frame on.</summary>
    internal int PlayFrame { get; private set; } = -1;

    /// <summary>The object the tween animates, by which it can be found and killed.</summary>
    public object? Target { get; private set; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool AutoKill { get; private set; } = true;
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsBackwards { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Seconds played, without the delay, over all loops.</summary>
    public float Elapsed => _position;
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;
    public bool IsComplete => _position >= TotalDuration;

    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    /// <summary>Advance by unscaled time, so the tween runs while the game is paused by the time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Seconds to wait before the first start (and after each restart).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = System.Math.Max(0f, seconds);
        if (!_started) _delayLeft = Delay;
        return this;
    }

    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopMode = mode;
        return this;
    }

    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Resumes in the current direction; nothing when already at that direction's end.</summary>
    public void Play()
    {
        if (IsKilled) return;
        if (AtEnd()) { IsPlaying = false; return; }
        StartPlaying();
    }

    public void Pause() => IsPlaying = false;

    public void PlayForward()
    {
        IsBackwards = false;
        Play();
    }

    /// <summary>Runs back towards the start values; the delay does not apply.</summary>
    public void PlayBackwards()
    {
        IsBackwards = true;
        Play();
    }

    /// <summary>Back to the start values with the delay, playing forwards.</summary>
    public void Restart()
    {
        if (IsKilled) return;
        _position = 0f;
        _delayLeft = Delay;
        IsBackwards = false;
        if (_started) Render();
        StartPlaying();
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind()
    {
        if (IsKilled) return;
        _position = 0f;
        _delayLeft = Delay;
        IsPlaying = false;
        if (_started) Render();
    }

    /// <summary>Jumps to the end values and completes; an endless loop cannot complete.</summary>
    public void Complete()
    {
        if (IsKilled || Loops < 0) return;
        _position = TotalDuration;
        _delayLeft = 0f;
        IsBackwards = false;
        IsPlaying = false;
        Render();
        Finish();
    }

    /// <summary>Moves to a time (without the delay) and renders it; plays on or stays paused.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (IsKilled) return;
        _position = System.Math.Clamp(seconds, 0f, TotalDuration);
        _delayLeft = 0f;
        Render();
        if (andPlay) Play(); else IsPlaying = false;
    }

    /// <summary>Stops the tween for good, optionally jumping to its end values and completing first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && Loops >= 0 && !IsComplete) { Complete(); if (IsKilled) return; }
        IsKilled = true;
        IsPlaying = false;
        Runner?.Remove(this);
        _onKill?.Invoke();
    }

    /// <summary>Kills every live tween whose target is the object; returns how many.</summary>
    public static int KillAll(object target, bool complete = false) => EngineRuntime.Current.Tweens.KillTarget(target, complete);

    /// <summary>The live tweens of an object.</summary>
    public static IReadOnlyList<Tween> TweensOf(object target) => EngineRuntime.Current.Tweens.Of(target);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new ValueTween<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new ValueTween<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new ValueTween<Vector3>(getter, setter, endValue, duration, Vector3.LerpUnclamped);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ValueTween<Color>(getter, setter, endValue, duration, static (a, b, t) =>
            new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));

    /// <summary>Tweens only the alpha of a colour, leaving its red, green and blue to whoever else sets them.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);

    /// <summary>Advances by one frame's time; called by the runner or the owning sequence.</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying || IsKilled) return;
        if (!IsBackwards && _delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        _position = IsBackwards ? System.Math.Max(0f, _position - dt) : System.Math.Min(TotalDuration, _position + dt);
        Render();
        if (!AtEnd()) return;
        IsPlaying = false;
        if (!IsBackwards) Finish();
    }

    /// <summary>Shows the tween at a time of its own timeline without touching play state (for sequences).</summary>
    internal void RenderAt(float position)
    {
        _position = System.Math.Clamp(position, 0f, TotalDuration);
        Render();
    }

    /// <summary>Called once, just before the first render: captures start values.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at a time inside one loop (0..Duration), already turned for yoyo loops.</summary>
    private protected abstract void Apply(float loopTime);

    private void Render()
    {
        if (!_started) { _started = true; Startup(); }
        Apply(LoopTime());
        _onUpdate?.Invoke();
    }

    private float LoopTime()
    {
        if (Duration <= 0f) return 0f;
        int loop = (int)(_position / Duration);
        if (Loops > 0 && loop >= Loops) loop = Loops - 1;
        float t = System.Math.Clamp(_position - loop * Duration, 0f, Duration);
        return LoopMode == LoopMode.Yoyo && loop % 2 == 1 ? Duration - t : t;
    }

    private protected float Progress(float loopTime)
    {
        // A tween without duration jumps straight to its end value.
        return Easing.Evaluate(Ease, Duration > 0f ? loopTime / Duration : 1f);
    }

    private bool AtEnd() => IsBackwards ? _position <= 0f : IsComplete;

    private void StartPlaying()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        PlayFrame = Clock.FrameCount;
    }

    private void Finish()
    {
        _onComplete?.Invoke();
        if (AutoKill) Kill();
    }
}
