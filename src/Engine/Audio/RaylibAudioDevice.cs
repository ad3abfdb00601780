using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using Raylib_cs;

namespace GameShell.Engine.Audio;

/// <summary>
/// The sound card through raylib: each clip is decoded once into a wave, played as a sound from any point.
/// It counts what it streams, and says at quit how much reached the device and which sounds played.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static long _framesStreamed, _framesWithSound;
    private readonly SortedDictionary<string, bool> _played = new(StringComparer.Ordinal);

    private bool _closed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>Opens the default output; null (with one line in the log) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaErrors.Silence();
        // The window library reports a missing device in its own words too; one line, ours, is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("no audio output device; sounds are silent");
            return null;
        }
        var device = new RaylibAudioDevice();
        Raylib.AttachAudioMixedProcessor(&CountStreamed);
        Application.Quitting += device.Report;
        EngineLog.Info("audio output device opened");
        return device;
    }

    public IAudioVoice? CreateVoice(SoundClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(clip.Format == SoundFormat.Ogg ? ".ogg" : ".wav", clip.Bytes);
        if (Raylib.IsWaveValid(wave)) return new Voice(this, clip.Name, wave);
        EngineLog.Report(LogKind.Warning, $"Sound '{clip.Name}' cannot be decoded.");
        return null;
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Application.Quitting -= Report;
        Raylib.DetachAudioMixedProcessor(&CountStreamed);
        Raylib.CloseAudioDevice();
        EngineLog.Info("audio output device closed");
    }

    private void Played(string clip, bool toItsEnd) => _played[clip] = toItsEnd || _played.GetValueOrDefault(clip);

    private void Report()
    {
        var sounds = string.Join(", ", _played.Select(p => p.Value ? $"{p.Key} (to its end)" : p.Key));
        EngineLog.Info($"audio output: {Interlocked.Read(ref _framesStreamed)} frames streamed to the device, " +
            $"{Interlocked.Read(ref _framesWithSound)} with sound; sounds played: {(sounds.Length == 0 ? "none" : sounds)}");
    }

    /// <summary>Runs on the audio thread with each block the device is sent: interleaved stereo floats.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void CountStreamed(void* buffer, uint frames)
    {
        Interlocked.Add(ref _framesStreamed, frames);
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        foreach (var s in samples)
            if (s > 1e-4f || s < -1e-4f) { Interlocked.Add(ref _framesWithSound, frames); return; }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private readonly string _clip;
        private readonly Wave _wave;
        private Sound _sound;
        private bool _hasSound, _paused, _stopped;
        private float _volume = 1f;

        public Voice(RaylibAudioDevice device, string clip, Wave wave)
        {
            _device = device;
            _clip = clip;
            _wave = wave;
        }

        public float Volume
        {
            set
            {
                _volume = value;
                if (Live) Raylib.SetSoundVolume(_sound, value);
            }
        }

        // A sound of a closed device is gone with it; its calls would reach a mixer that is no more.
        private bool Live => _hasSound && !_device._closed;

        public void Start(double from)
        {
            Release();
            if (_device._closed) return;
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
            _paused = _stopped = false;
            Raylib.SetSoundVolume(_sound, _volume);
            Raylib.PlaySound(_sound);
            _device.Played(_clip, false);
        }

        public void Pause() { if (Live) { Raylib.PauseSound(_sound); _paused = true; } }
        public void Resume() { if (Live) { Raylib.ResumeSound(_sound); _paused = false; } }

        public void Stop()
        {
            if (!Live) return;
            NoteEnd();
            Raylib.StopSound(_sound);
            _stopped = true;
        }

        public void Dispose()
        {
            Release();
            Raylib.UnloadWave(_wave);
        }

        private void Release()
        {
            if (!Live)
            {
                _hasSound = false;
                return;
            }
            NoteEnd();
            Raylib.StopSound(_sound);
            Raylib.UnloadSound(_sound);
            _hasSound = false;
        }

        // A sound the mixer stopped by itself was streamed to its last frame.
        private void NoteEnd()
        {
            if (!_paused && !_stopped && !Raylib.IsSoundPlaying(_sound)) _device.Played(_clip, true);
        }
    }
}
