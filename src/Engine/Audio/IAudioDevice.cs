using GameShell.Engine.Assets;

namespace GameShell.Engine.Audio;

/// <summary>Where sound goes: a sound card, or nowhere.</summary>
internal interface IAudioDevice
{
    string Name { get; }
    /// <summary>Prepares a clip for playing; null when the device cannot decode it.</summary>
    IAudioVoice? CreateVoice(SoundClip clip);
    /// <summary>Lets the device go; voices made on it fall silent.</summary>
    void Close();
}
