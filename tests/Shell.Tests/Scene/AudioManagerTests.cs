/*
 * Plays sounds through AudioManager on a game whose audio assets are built for each test. Start
 * must run first in a test, because it installs the assets, initialises the resource manager and
 * then the audio manager. Short sounds share four channels, A to D, and are checked right after
 * Play. Background music has two channels of its own and arrives only as frames are stepped, so
 * those tests wait with StepUntil.
 */
using GameShell.Engine.Audio;
using GameShell.Scene;
using GameShell.Shell.Tests.Resources;

namespace GameShell.Shell.Tests.Scene;

public sealed class AudioManagerTests : IDisposable
{
    private readonly ResourceGame _game = new();
    /// <summary>
    /// Set by Start; Short reads it and so must not be used earlier.
    /// </summary>
    private AudioManager _audio = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The config text goes into the installed assets, so a test can change the caching rules only
    /// here, before the manager reads them.
    /// </summary>
    private AudioManager Start(string config = "")
    {
        new SceneAssets().Config(config)
            .Wav("Audio/click.wav", 2f).Wav("Audio/hit.wav", 2f).Wav("Audio/coin.wav", 2f).Wav("Audio/drop.wav", 2f).Wav("Audio/win.wav", 2f)
            .Wav("Audio/tick.wav", 0.1f).Ogg("Audio/theme.ogg", 30f).Ogg("Audio/battle.ogg", 30f)
            .BuildInto(_game.Install);
        // Comes after BuildInto, so that the assets are in place when the manager initialises.
        _game.Manager.Init();
        _audio = AudioManager.Instance!;
        _audio.Init();
        return _audio;
    }

    /// <summary>
    /// In the order A, B, C, D, which the expected lists of names below rely on.
    /// </summary>
    private SoundSource[] Short => [_audio.audioSrcA!, _audio.audioSrcB!, _audio.audioSrcC!, _audio.audioSrcD!];

    [Fact]
    public void Five_sounds_in_a_row_take_A_then_the_last_free_channels_and_the_fifth_cuts_off_A()
    {
        var audio = Start();
        foreach (var name in new[] { "click.wav", "hit.wav", "coin.wav", "drop.wav", "win.wav" }) audio.Play(name);

        // click goes to A, then hit to D, coin to C and drop to B, as the search for a free
        // channel runs from the end. With all four busy, win replaces click on A.
        Assert.Equal(["win", "drop", "coin", "hit"], Short.Select(s => s.Clip!.Name));
        Assert.All(Short, s => Assert.True(s.IsPlaying));
        Assert.Same(audio.audioSrcA, audio.curAudioSource);
    }

    [Fact]
    public void A_channel_that_finished_is_used_again_and_short_clips_load_once()
    {
        var audio = Start();
        audio.Play("tick.wav");
        // Six frames outlast the 0.1 second clip.
        _game.Step(6);
        Assert.False(audio.audioSrcA!.IsPlaying);

        audio.Play("click.wav", true);
        Assert.Same(audio.audioSrcA, audio.curAudioSource);
        Assert.True(audio.audioSrcA.Loop);
        // Keys are the names as passed to Play, with the extension, whereas a clip's own name has
        // none.
        Assert.Equal(["tick.wav", "click.wav"], audio.mAudioCacheDic!.Keys);

        audio.Dispose();
        // Dispose clears the dictionary but keeps the object, as Assert.Empty would fail on null.
        Assert.Empty(audio.mAudioCacheDic);
    }

    [Fact]
    public void Clips_whose_assets_may_be_dropped_are_not_kept_in_the_clip_cache()
    {
        // With these two lines the clip still plays but leaves no entry, unlike in the test above,
        // where the config is empty.
        var audio = Start("asset_cache_exclude=audio/\nasset_cache_include=none\n");
        audio.Play("click.wav");
        Assert.True(audio.audioSrcA!.IsPlaying);
        Assert.Empty(audio.mAudioCacheDic!);
    }

    [Fact]
    public void Stop_by_name_stops_every_channel_whose_clip_name_begins_it()
    {
        var audio = Start();
        audio.Play("click.wav");
        audio.Play("hit.wav");
        // An empty name must not count as a match for everything: D still plays below.
        audio.Stop("");
        // The clip name is the prefix and the argument the longer text: "click_long" begins with
        // "click", so A stops, while "hit" on D does not match.
        audio.Stop("click_long");
        Assert.False(audio.audioSrcA!.IsPlaying);
        Assert.True(audio.audioSrcD!.IsPlaying);

        audio.Stop();
        Assert.False(audio.audioSrcD.IsPlaying);
    }

    [Fact]
    public void An_empty_or_missing_sound_plays_nothing_and_an_empty_looping_one_stops_the_current_channel()
    {
        var audio = Start();
        audio.Play("");
        Assert.Contains(_game.Errors, e => e.Contains("声音文件名为空！！！！！"));
        audio.Play("nowhere.wav");
        // Covers both calls above: neither put a clip on a channel.
        Assert.All(Short, s => Assert.Null(s.Clip));

        audio.Play("click.wav");
        // The same empty name with looping on acts as a stop for A, where click is playing.
        audio.Play("", true);
        Assert.Equal("", audio.mSoundName);
        Assert.False(audio.audioSrcA!.IsPlaying);
    }

    [Fact]
    public void Pause_resume_and_delay_act_on_the_current_channel_once_a_sound_is_named()
    {
        var audio = Start();
        // No sound has been named yet, so these two calls must have no effect.
        audio.Pause();
        audio.PlayDelayed(1f);
        Assert.False(audio.audioSrcA!.IsPaused);

        audio.Play("click.wav");
        audio.Pause();
        Assert.True(audio.audioSrcA.IsPaused);
        audio.Unpause();
        Assert.True(audio.audioSrcA.IsPlaying);
        audio.PlayDelayed(1f);
        // Three frames lie within the one second delay, so the time is still 0; the 30 frames
        // after that pass its end.
        _game.Step(3);
        Assert.Equal(0f, audio.audioSrcA.Time);
        _game.Step(30);
        Assert.True(audio.audioSrcA.Time > 0f);
    }

    /// <summary>
    /// Zero is skipped and the current value does not count: after 0.5, 0, 0.8 the result is 0.5.
    /// With no volume set, audioVolune becomes -1 while the channels read 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], -1f, 0f)]
    [InlineData(new[] { 0.5f, 0f }, 0.5f, 0.5f)]
    [InlineData(new[] { 0.5f, 0f, 0.8f }, 0.5f, 0.5f)]
    [InlineData(new[] { 0.3f, 0.6f }, 0.3f, 0.3f)]
    public void ResetVolume_brings_back_the_last_positive_volume_set_before_the_current_one(float[] volumes, float expected, float onChannels)
    {
        var audio = Start();
        // Differs from every volume in the rows, so a change by SetVolume or ResetVolume would
        // show.
        audio.bgAudioSource!.Volume = 0.9f;
        foreach (var v in volumes) audio.SetVolume(v);
        audio.ResetVolume();
        Assert.Equal(expected, audio.audioVolune);
        Assert.All(Short, s => Assert.Equal(onChannels, s.Volume));
        Assert.Equal(0.9f, audio.bgAudioSource.Volume);
    }

    [Fact]
    public void Mute_reaches_the_four_short_channels_and_reads_the_current_one()
    {
        // A manager without Init reports itself as muted.
        Assert.True(new AudioManager().mute);
        var audio = Start();
        audio.mute = true;
        Assert.All(Short, s => Assert.True(s.Mute));
        Assert.True(audio.mute);
        Assert.False(audio.bgAudioSource!.Mute);

        audio.muteBGM2 = true;
        Assert.True(audio.bg2AudioSource!.Mute);
        Assert.False(audio.muteBGM);
    }

    [Fact]
    public void Background_music_loads_once_per_channel_and_the_same_name_again_restarts_without_a_load()
    {
        var audio = Start();
        // False, since there is no music to pause yet.
        Assert.False(audio.PauseBGM(1));
        audio.PlayBGM("theme.ogg", true, 0.7f, 1);
        _game.StepUntil(() => audio.BGMIsPlaying(1));
        var channel = audio.bgAudioSource!;
        Assert.Equal(("theme", true, 0.7f), (channel.Clip!.Name, channel.Loop, channel.Volume));
        Assert.False(audio.BGMIsPlaying(2));

        audio.StopBGM(1);
        // The clip is already on the channel, so it plays without a frame step and the new volume
        // 0.2 is ignored; 0.7 stays.
        audio.PlayBGM("theme.ogg", true, 0.2f, 1);
        Assert.True(audio.BGMIsPlaying(1));
        Assert.Equal(0.7f, channel.Volume);

        Assert.True(audio.PauseBGM(1));
        Assert.False(audio.BGMIsPlaying(1));
        Assert.True(audio.UnpauseBGM(1));
        audio.SetBGMVolume(0.4f, 1);
        Assert.Equal(0.4f, channel.Volume);

        // Channel number 7 ends up on the second background channel, and it shares the clip object
        // already loaded for the first.
        audio.PlayBGM("theme.ogg", false, 1f, 7);
        _game.StepUntil(() => audio.BGMIsPlaying(2));
        Assert.Same(channel.Clip, audio.bg2AudioSource!.Clip);
    }

    /// <summary>
    /// Both loads are under way at once, so each arrival must be stored under the name it was
    /// requested with, not under the latest one.
    /// </summary>
    [Fact]
    public void After_two_quick_requests_on_one_channel_the_later_one_plays_under_its_own_name()
    {
        var audio = Start();
        audio.PlayBGM("theme.ogg", true, 1f, 1);
        audio.PlayBGM("battle.ogg", true, 1f, 1);
        // Waits for both cache entries, because playback alone would not show that both loads had
        // arrived.
        _game.StepUntil(() => audio.mAudioCacheDic!.Count == 2);
        _game.Step();

        Assert.Equal("battle", audio.bgAudioSource!.Clip!.Name);
        Assert.Equal("theme", ((Engine.Assets.SoundClip)audio.mAudioCacheDic!["theme.ogg"]).Name);
        Assert.Equal("battle", ((Engine.Assets.SoundClip)audio.mAudioCacheDic["battle.ogg"]).Name);
    }
}
