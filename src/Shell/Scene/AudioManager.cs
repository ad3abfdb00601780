using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Audio;
using GameShell.Resources;

namespace GameShell.Scene;

/// <summary>
/// The game's sounds: four short-sound channels that take turns and two background-music channels. Clips are
/// assets under "Audio/"; background music loads asynchronously, short sounds synchronously, and both stay in
/// this manager's clip cache by file name. Volumes and mute flags live only in the sound sources.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public const string path = "Audio/";

    public Dictionary<string, object>? mAudioCacheDic;
    public SoundSource? curAudioSource;
    public SoundSource? audioSrcA;
    public SoundSource? audioSrcB;
    public SoundSource? audioSrcC;
    public SoundSource? audioSrcD;
    public SoundClip? mAudioClip;
    public string mSoundName = string.Empty;
    public SoundSource? bgAudioSource;
    public SoundSource? bg2AudioSource;
    public string bgSoundName = string.Empty;
    public string bg2SoundName = string.Empty;
    public float mVolume = -1f;
    /// <summary>The previous positive short-sound volume, which <see cref="ResetVolume"/> brings back.</summary>
    public float lastVolume = -1f;

    public float audioVolune => mVolume;

    private IEnumerable<SoundSource> ShortChannels =>
        new[] { audioSrcA, audioSrcB, audioSrcC, audioSrcD }.OfType<SoundSource>();

    public void Init()
    {
        mAudioCacheDic = new Dictionary<string, object>();
        audioSrcA = SceneObject.AddComponent<SoundSource>();
        audioSrcB = SceneObject.AddComponent<SoundSource>();
        audioSrcC = SceneObject.AddComponent<SoundSource>();
        audioSrcD = SceneObject.AddComponent<SoundSource>();
        bgAudioSource = SceneObject.AddComponent<SoundSource>();
        bg2AudioSource = SceneObject.AddComponent<SoundSource>();
        curAudioSource = audioSrcA;
    }

    // ---- background music ----

    /// <summary>Plays background music on channel 1 (<paramref name="bgType"/> 1) or 2 (any other value); the same name again replays the clip the channel has.</summary>
    public void PlayBGM(string fileName, bool loop, float volume, int bgType)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        if (fileName == BgName(bgType))
        {
            BgChannel(bgType)?.Play();
            return;
        }
        SetBgName(bgType, fileName);
        ResourceManager.Instance!.LoadAssetAsync(path + fileName, PlayBgSound, new object[] { loop, volume, bgType, fileName });
    }

    // A clip is filed under the name it was asked for, and plays only when that is still the channel's
    // latest request: an earlier, slower answer must not take over the later one's name or channel.
    internal void PlayBgSound(object? asset, object? customParam)
    {
        if (asset == null || customParam is not object[] { Length: 4 } args) return;
        bool loop = (bool)args[0];
        float volume = (float)args[1];
        int bgType = (int)args[2];
        string name = (string)args[3];
        var channel = BgChannel(bgType);
        if (channel == null) return;
        var clip = (mAudioCacheDic!.TryGetValue(name, out var cached) ? cached : asset) as SoundClip;
        if (clip == null) return;
        mAudioCacheDic.TryAdd(name, clip);
        if (name != BgName(bgType)) return;
        mAudioClip = clip;
        channel.Clip = clip;
        channel.Volume = volume;
        channel.Loop = loop;
        channel.Play();
    }

    public void StopBGM(int bgType) => BgChannel(bgType)?.Stop();

    public bool BGMIsPlaying(int bgType) => BgChannel(bgType)?.IsPlaying ?? false;

    /// <summary>Pauses the channel; false when it has no clip.</summary>
    public bool PauseBGM(int bgType)
    {
        var channel = BgChannel(bgType);
        if (channel?.Clip == null) return false;
        channel.Pause();
        return true;
    }

    /// <summary>Resumes the channel; false when it has no clip.</summary>
    public bool UnpauseBGM(int bgType)
    {
        var channel = BgChannel(bgType);
        if (channel?.Clip == null) return false;
        channel.Resume();
        return true;
    }

    public void SetBGMVolume(float volume, int bgType)
    {
        var channel = BgChannel(bgType);
        if (channel != null) channel.Volume = volume;
    }

    public bool muteBGM
    {
        get => bgAudioSource?.Mute ?? false;
        set { if (bgAudioSource != null) bgAudioSource.Mute = value; }
    }

    public bool muteBGM2
    {
        get => bg2AudioSource?.Mute ?? false;
        set { if (bg2AudioSource != null) bg2AudioSource.Mute = value; }
    }

    private SoundSource? BgChannel(int bgType) => bgType == 1 ? bgAudioSource : bg2AudioSource;

    private string BgName(int bgType) => bgType == 1 ? bgSoundName : bg2SoundName;

    private void SetBgName(int bgType, string name)
    {
        if (bgType == 1) bgSoundName = name;
        else bg2SoundName = name;
    }

    // ---- short sounds ----

    /// <summary>Plays a short sound once; an empty name is refused.</summary>
    public void Play(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("声音文件名为空！！！！！");
            return;
        }
        mSoundName = fileName;
        PlaySound(false);
    }

    /// <summary>Plays a short sound, looping when asked; an empty name stops the current channel.</summary>
    public void Play(string fileName, bool loop)
    {
        mSoundName = fileName ?? string.Empty;
        PlaySound(loop);
    }

    internal void PlaySound() => PlaySound(false);

    internal void PlaySound(bool loop)
    {
        if (string.IsNullOrEmpty(mSoundName))
        {
            mSoundName = string.Empty;
            curAudioSource?.Stop();
            return;
        }
        var clip = ShortClip(mSoundName);
        if (clip == null) return;
        mAudioClip = clip;
        var channel = SelectAudioSource();
        if (channel == null) return;
        channel.Clip = clip;
        channel.Loop = loop;
        channel.Play();
    }

    /// <summary>The clip of a short sound from the cache or its bundle; clips whose assets may be dropped are not kept.</summary>
    private SoundClip? ShortClip(string fileName)
    {
        if (mAudioCacheDic != null && mAudioCacheDic.TryGetValue(fileName, out var cached)) return cached as SoundClip;
        var resources = ResourceManager.Instance!;
        SoundClip? clip;
        try
        {
            clip = resources.LoadAssetSync(path + fileName, ResourceLocation.Auto, true) as SoundClip;
        }
        catch (InvalidDataException e)
        {
            Log.Error("AudioManager: " + path + fileName + ": " + e.Message);
            return null;
        }
        if (clip != null && mAudioCacheDic != null && !resources.CanRemoveAssetCache(path + fileName)) mAudioCacheDic[fileName] = clip;
        return clip;
    }

    /// <summary>The current channel when it is free; else the last free one of A to D; else A, whose sound is cut off.</summary>
    internal SoundSource? SelectAudioSource()
    {
        if (curAudioSource != null && !curAudioSource.IsPlaying) return curAudioSource;
        var free = ShortChannels.LastOrDefault(s => !s.IsPlaying);
        curAudioSource = free ?? audioSrcA;
        return curAudioSource;
    }

    public void Stop() => curAudioSource?.Stop();

    /// <summary>Stops every short-sound channel whose clip's name begins <paramref name="fileName"/>.</summary>
    public void Stop(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        foreach (var channel in ShortChannels)
            if (channel.IsPlaying && channel.Clip != null && fileName.StartsWith(channel.Clip.Name, StringComparison.Ordinal))
                channel.Stop();
    }

    public void PlayDelayed(float delay)
    {
        if (!string.IsNullOrEmpty(mSoundName)) curAudioSource?.PlayDelayed(delay);
    }

    public void Pause()
    {
        if (!string.IsNullOrEmpty(mSoundName)) curAudioSource?.Pause();
    }

    public void Unpause()
    {
        if (!string.IsNullOrEmpty(mSoundName)) curAudioSource?.Resume();
    }

    /// <summary>Sets the short-sound volume; the previous one is remembered for <see cref="ResetVolume"/> only when above 0.</summary>
    public void SetVolume(float volume)
    {
        if (mVolume > 0f) lastVolume = mVolume;
        mVolume = volume;
        ApplyShortVolume(volume);
    }

    public void ResetVolume()
    {
        mVolume = lastVolume;
        ApplyShortVolume(mVolume);
    }

    private void ApplyShortVolume(float volume)
    {
        foreach (var channel in ShortChannels) channel.Volume = volume;
    }

    /// <summary>Mutes the four short-sound channels; reads the current channel's flag (true without one).</summary>
    public bool mute
    {
        get => curAudioSource?.Mute ?? true;
        set { foreach (var channel in ShortChannels) channel.Mute = value; }
    }

    /// <summary>Releases every cached clip and empties the cache.</summary>
    public void Dispose()
    {
        if (mAudioCacheDic == null) return;
        foreach (var clip in mAudioCacheDic.Values) Bundle.UnloadAsset(clip);
        mAudioCacheDic.Clear();
    }
}
