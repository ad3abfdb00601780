/*
 * Checks how a SoundSource keeps its playing state and position as frames go by. The constructor
 * gives one source a silent clip of one second, and each test then calls the source and steps the
 * host by chosen frame times. Most results are read through State, which pairs the playing flag
 * with the rounded position. Since the steps are fixed numbers, each expected position is a plain
 * sum of them.
 */
using System.Buffers.Binary;
using GameShell.Engine.Assets;
using GameShell.Engine.Audio;
using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before this scene object is
    /// made.
    /// </summary>
    private readonly SoundSource _source = new SceneObject("speaker").AddComponent<SoundSource>();
    private readonly SoundClip _oneSecond = Wav("beep", 1.0);

    public SoundSourceTests() => _source.Clip = _oneSecond;

    public void Dispose() => _host.Dispose();

    /// <summary>A silent 16-bit mono WAV file of the given length at 8 kHz.</summary>
    private static SoundClip Wav(string name, double seconds)
    {
        // One second gives 8000 frames and 16000 data bytes. The bytes after the 44-byte header
        // stay zero, which is silence in signed 16-bit samples.
        int frames = (int)(seconds * 8000), data = frames * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file, hence 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second: 8000 frames of 2 bytes each. It has to change along with the rate or
        // the sample size.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return SoundClip.FromBytes(name, b, SoundFormat.Wav);
    }

    /// <summary>
    /// Rounding to three decimals hides the float error that adds up over several steps, so the
    /// tuples can be compared exactly.
    /// </summary>
    private (bool, float) State => (_source.IsPlaying, MathF.Round(_source.Time, 3));

    [Fact]
    public void AHeadlessEngineSoundsThroughTheNullDevice() => Assert.Equal("none", AudioOutput.DeviceName);

    [Fact]
    public void PlaysFromTheFrameAfterItStartsAndStopsAtTheClipsEnd()
    {
        _source.Play();
        Assert.Equal((true, 0f), State);
        _host.Step(0.25f);
        Assert.Equal((true, 0.25f), State);
        // 0.25 + 2 × 0.3 gives 0.85. The next 0.2 passes the end at 1.0, which stops the source
        // and puts its position back to 0.
        _host.Step(2, 0.3f);
        Assert.Equal((true, 0.85f), State);
        _host.Step(0.2f);
        Assert.Equal((false, 0f), State);
    }

    [Fact]
    public void ALoopingClipStartsOverAndKeepsPlaying()
    {
        _source.Loop = true;
        _source.Play();
        // 5 × 0.25 is 1.25, so the position wraps to 0.25. Another 1.8 makes 2.05, which wraps to
        // 0.05.
        _host.Step(5, 0.25f);
        Assert.Equal((true, 0.25f), State);
        _host.Step(6, 0.3f);
        Assert.Equal((true, 0.05f), State);
    }

    [Fact]
    public void ADelayedPlayCountsAsPlayingAndStartsAfterTheDelay()
    {
        _source.PlayDelayed(0.5f);
        Assert.Equal((true, 0f), State);
        _host.Step(0.3f);
        Assert.Equal((true, 0f), State);
        _host.Step(0.3f); // 0.1 s past the delay
        Assert.Equal((true, 0.1f), State);
        _host.Step(3, 0.3f);
        Assert.Equal((false, 0f), State);
    }

    [Fact]
    public void PauseHoldsThePositionAndTheRestOfADelay()
    {
        _source.Play();
        _host.Step(0.25f);
        _source.Pause();
        _host.Step(4, 0.25f);
        Assert.Equal((false, 0.25f), State);
        Assert.True(_source.IsPaused);
        _source.Resume();
        _host.Step(0.25f);
        Assert.Equal((true, 0.5f), State);

        // The source is still playing at 0.5 here, and the delayed play starts it over from 0. The
        // unpaused steps add up to 0.6, which is 0.1 past the delay; the paused second in between
        // uses up none of it.
        _source.PlayDelayed(0.5f);
        _host.Step(0.25f);
        _source.Pause();
        _host.Step(4, 0.25f);
        _source.Resume();
        _host.Step(0.25f);
        _host.Step(0.1f);
        Assert.Equal((true, 0.1f), State);
    }

    [Fact]
    public void StopRewindsAndResumeAfterAStopDoesNothing()
    {
        _source.Play();
        _host.Step(0.25f);
        // Stop leaves no paused state behind, so the Resume after it has nothing to carry on.
        _source.Stop();
        _source.Resume();
        _host.Step(0.25f);
        Assert.Equal((false, 0f), State);
        Assert.False(_source.IsPaused);
    }

    [Fact]
    public void TimeFollowsTheFramesUnscaledTime()
    {
        Clock.TimeScale = 0f;
        _source.Play();
        _host.Step(0.25f);
        Assert.Equal((true, 0.25f), State);
    }

    [Fact]
    public void SettingTheTimeMovesThePlayingPosition()
    {
        _source.Play();
        _source.Time = 0.9f;
        _host.Step(0.05f);
        Assert.Equal((true, 0.95f), State);
        _source.Time = 5f; // clamped to the clip
        Assert.Equal(1f, _source.Time);
    }

    [Fact]
    public void WithoutAClipOrWhenDisabledNothingPlays()
    {
        _source.Clip = null;
        _source.Play();
        Assert.False(_source.IsPlaying);

        _source.Clip = _oneSecond;
        _source.Play();
        // The source was playing when the clip changed, so this checks the stop caused by the
        // assignment itself.
        _source.Clip = Wav("other", 0.5); // a new clip stops the old one
        Assert.False(_source.IsPlaying);

        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        // Play on a disabled source is ignored and does not throw.
        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheSourceIsEnabled()
    {
        var o = new SceneObject("ambience");
        // The object is made inactive first, so the clip and PlayOnAwake are set before the source
        // is first enabled.
        o.SetActive(false);
        var source = o.AddComponent<SoundSource>();
        source.Clip = _oneSecond;
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        o.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndMuteKeepsIt()
    {
        _source.Volume = 1.5f;
        Assert.Equal(1f, _source.Volume);
        // Mute is a flag of its own: the volume still reads 0.4 while it is set.
        _source.Volume = 0.4f;
        _source.Mute = true;
        Assert.Equal((0.4f, true), (_source.Volume, _source.Mute));
    }
}
