using GameShell.Engine.Assets;
using Raylib_cs;

namespace GameShell.Engine.Audio;

/// <summary>The sound card through raylib: each clip is decoded once into a wave, played as a sound from any point.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>Opens the default output; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        EngineLog.Warning("No audio output device; sounds are silent.");
        return null;
    }

    public IAudioVoice? CreateVoice(SoundClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(clip.Format == SoundFormat.Ogg ? ".ogg" : ".wav", clip.Bytes);
        if (Raylib.IsWaveValid(wave)) return new Voice(wave);
        EngineLog.Warning($"Sound '{clip.Name}' cannot be decoded.");
        return null;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly Wave _wave;
        private Sound _sound;
        private bool _hasSound;
        private float _volume = 1f;

        public Voice(Wave wave) => _wave = wave;

        public float Volume
        {
            set
            {
                _volume = value;
                if (_hasSound) Raylib.SetSoundVolume(_sound, value);
            }
        }

        public void Start(double from)
        {
            Release();
            int frames = (int)_wave.SampleCount; // raylib counts frames (one sample per channel) here
            int frame = (int)System.Math.Clamp(from * _wave.SampleRate, 0, frames);
            if (frame == 0) _sound = Raylib.LoadSoundFromWave(_wave);
            else
            {
                // A sound plays from its start only; a later start plays a cropped copy.
                var part = Raylib.WaveCopy(_wave);
                Raylib.WaveCrop(ref part, frame, frames);
                _sound = Raylib.LoadSoundFromWave(part);
                Raylib.UnloadWave(part);
            }
            _hasSound = true;
            Raylib.SetSoundVolume(_sound, _volume);
            Raylib.PlaySound(_sound);
        }

        public void Pause() { if (_hasSound) Raylib.PauseSound(_sound); }
        public void Resume() { if (_hasSound) Raylib.ResumeSound(_sound); }
        public void Stop() { if (_hasSound) Raylib.StopSound(_sound); }

        public void Dispose()
        {
            Release();
            Raylib.UnloadWave(_wave);
        }

        private void Release()
        {
            if (!_hasSound) return;
            Raylib.StopSound(_sound);
            Raylib.UnloadSound(_sound);
            _hasSound = false;
        }
    }
}
