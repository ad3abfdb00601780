using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>The running state of one frame animation: which clip, how far in, looping or not.</summary>
internal sealed class SpritePlayback
{
    private int _playFrame = -1;

    public AnimationClip? Clip { get; private set; }
    public float Time { get; private set; }
    public bool Loop { get; private set; }
    public bool IsPlaying { get; private set; }
    public float NormalizedTime => Clip is { Length: > 0f } c ? Time / c.Length : 0f;
    public Sprite? Frame => Clip?.FrameAt(Time, Loop);

    public void Play(AnimationClip clip, float time, bool loop)
    {
        Clip = clip;
        Time = System.Math.Max(0f, time);
        Loop = loop;
        IsPlaying = true;
        _playFrame = Clock.FrameCount;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Moves on by one frame's time, from the frame after the play started; true when a clip that does not loop just ended.</summary>
    public bool Advance(float dt)
    {
        if (!IsPlaying || Clip == null || _playFrame == Clock.FrameCount) return false;
        Time += dt;
        if (Loop || Time < Clip.Length) return false;
        Time = Clip.Length;
        IsPlaying = false;
        return true;
    }
}
