namespace GameShell.Engine.Audio;

/// <summary>One clip made ready on an audio device; a sound source drives it.</summary>
internal interface IAudioVoice : IDisposable
{
    float Volume { set; }
    /// <summary>Plays from a time in seconds.</summary>
    void Start(double from);
    void Pause();
    void Resume();
    void Stop();
}
