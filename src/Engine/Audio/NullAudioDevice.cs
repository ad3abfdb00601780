using GameShell.Engine.Assets;

namespace GameShell.Engine.Audio;

/// <summary>The device of machines without sound output: voices that make no sound. Sources keep their state and timing.</summary>
internal sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public string Name => "none";

    public IAudioVoice CreateVoice(SoundClip clip) => new Silent();

    public void Close() { }

    private sealed class Silent : IAudioVoice
    {
        public float Volume { set { } }
        public void Start(double from) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Dispose() { }
    }
}
