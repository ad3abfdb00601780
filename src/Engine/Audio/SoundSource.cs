using GameShell.Engine.Assets;

namespace GameShell.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the process's audio device. Its state and clock are its own, so they are the
/// same with or without a sound card: time runs with the frames' unscaled time from the frame after a play
/// starts; a clip that is not looping stops at its end and a looping one starts over. Disabling the source
/// stops it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    [Serialized] private SoundClip? _clip;
    [Serialized] private float _volume = 1f;
    [Serialized] private bool _loop;
    [Serialized] private bool _mute;
    [Serialized] private bool _playOnAwake;

    private State _state = State.Stopped;
    private State _pausedFrom;
    private double _time;
    private double _delayLeft;
    private int _startFrame = -1;
    private IAudioVoice? _voice;
    private SoundClip? _voiceClip;

    private enum State { Stopped, Delayed, Playing, Paused }

    /// <summary>The clip to play; changing it stops the source.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Loop { get => _loop; set => _loop = value; }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>Play the clip as soon as the source is enabled.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>True from a play (including a delayed one still waiting) until the clip ends or the source is stopped or paused.</summary>
    public bool IsPlaying => _state is State.Playing or State.Delayed;

    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip; setting it moves the playing position.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = System.Math.Clamp(value, 0.0, _clip?.Length ?? 0.0);
            if (_state == State.Playing) _voice?.Start(_time);
        }
    }

    /// <summary>Plays the clip from its start; nothing without a clip or on a disabled source.</summary>
    public void Play() => Schedule(0);

    /// <summary>Plays the clip from its start once this many seconds have passed.</summary>
    public void PlayDelayed(float delay) => Schedule(System.Math.Max(0f, delay));

    public void Stop()
    {
        if (_state != State.Stopped) _voice?.Stop();
        _state = State.Stopped;
        _time = 0;
        _delayLeft = 0;
    }

    /// <summary>Holds the position (or the rest of a delay) until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        if (_state == State.Playing) _voice?.Pause();
        _pausedFrom = _state;
        _state = State.Paused;
    }

    public void Resume()
    {
        if (_state != State.Paused) return;
        _state = _pausedFrom;
        _startFrame = Clock.FrameCount;
        if (_state == State.Playing) _voice?.Resume();
    }

    protected override void OnEnable()
    {
        if (_playOnAwake) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying || _startFrame == Clock.FrameCount) return;
        double dt = Clock.UnscaledDeltaTime;
        if (_state == State.Delayed)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
            _state = State.Playing;
            _time = 0;
            Voice()?.Start(0);
        }
        _time += dt;
        double length = _clip!.Length;
        if (_time < length) return;
        if (_loop && length > 0)
        {
            _time %= length;
            _voice?.Start(_time);
        }
        else Stop();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private void Schedule(double delay)
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        Stop();
        _startFrame = Clock.FrameCount;
        if (delay > 0)
        {
            _state = State.Delayed;
            _delayLeft = delay;
            return;
        }
        _state = State.Playing;
        Voice()?.Start(0);
    }

    /// <summary>The device's voice for the current clip, made when the clip is first played.</summary>
    private IAudioVoice? Voice()
    {
        if (!ReferenceEquals(_voiceClip, _clip))
        {
            _voice?.Dispose();
            _voice = AudioOutput.Device.CreateVoice(_clip!);
            _voiceClip = _clip;
            ApplyVolume();
        }
        return _voice;
    }

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = _mute ? 0f : _volume;
    }
}
