namespace GameShell.Engine.Animation;

/// <summary>An animation set on a track of a skeleton's animation state.</summary>
public sealed class TrackEntry
{
    private readonly SpritePlayback _playback = new();

    internal TrackEntry(int trackIndex, AnimationClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        _playback.Play(animation, 0f, loop);
    }

    public int TrackIndex { get; }
    public AnimationClip Animation => _playback.Clip!;
    public bool Loop => _playback.Loop;
    /// <summary>Seconds since the animation was set (counting every loop).</summary>
    public float TrackTime => _playback.Time;
    /// <summary>True once an animation that does not loop has reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Raised when an animation that does not loop reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    internal SpritePlayback Playback => _playback;

    internal void Update(float dt)
    {
        if (!_playback.Advance(dt)) return;
        IsComplete = true;
        Complete?.Invoke(this);
    }
}
