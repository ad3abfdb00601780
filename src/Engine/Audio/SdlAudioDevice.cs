using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameShell.Engine.Assets;
using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Audio;

/// <summary>
/// The sound card through SDL: each clip is decoded once, and each voice is an SDL audio stream bound to the
/// output device, which mixes them. It counts what it mixes, and says at quit how much reached the device and
/// which sounds played.
/// </summary>
internal sealed unsafe class SdlAudioDevice : IAudioDevice
{
    private static long _framesStreamed, _framesWithSound;
    private readonly SortedDictionary<string, bool> _played = new(StringComparer.Ordinal);
    private readonly SDL_AudioDeviceID _device;
    private bool _closed;

    private SdlAudioDevice(SDL_AudioDeviceID device) => _device = device;

    public string Name => "sdl";

    /// <summary>Opens the default output; null (with one line in the log) when there is none.</summary>
    public static SdlAudioDevice? TryOpen()
    {
        AlsaErrors.Silence();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return None();
        var id = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (id == 0)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return None();
        }
        var device = new SdlAudioDevice(id);
        SDL_SetAudioPostmixCallback(id, &CountStreamed, IntPtr.Zero);
        Application.Quitting += device.Report;
        EngineLog.Info($"audio output device opened ({SDL_GetCurrentAudioDriver()})");
        return device;
    }

    private static SdlAudioDevice? None()
    {
        EngineLog.Info("no audio output device; sounds are silent");
        return null;
    }

    public IAudioVoice? CreateVoice(SoundClip clip)
    {
        PcmSound sound;
        try { sound = SoundDecoder.Decode(clip); }
        catch (InvalidDataException e)
        {
            EngineLog.Report(LogKind.Warning, $"Sound '{clip.Name}' cannot be decoded: {e.Message}");
            return null;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = sound.Channels, freq = sound.SampleRate };
        var stream = SDL_CreateAudioStream(&spec, null);
        if (stream == null)
        {
            EngineLog.Warning($"Sound '{clip.Name}' cannot be played: {SDL_GetError()}");
            return null;
        }
        return new Voice(this, clip.Name, sound, stream);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Application.Quitting -= Report;
        SDL_CloseAudioDevice(_device);
        // Takes every stream with it.
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        EngineLog.Info("audio output device closed");
    }

    private void Played(string clip, bool toItsEnd) => _played[clip] = toItsEnd || _played.GetValueOrDefault(clip);

    private void Report()
    {
        var sounds = string.Join(", ", _played.Select(p => p.Value ? $"{p.Key} (to its end)" : p.Key));
        EngineLog.Info($"audio output: {Interlocked.Read(ref _framesStreamed)} frames streamed to the device, " +
            $"{Interlocked.Read(ref _framesWithSound)} with sound; sounds played: {(sounds.Length == 0 ? "none" : sounds)}");
    }

    /// <summary>Runs on the audio thread with each block mixed for the device: interleaved floats.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountStreamed(IntPtr userdata, SDL_AudioSpec* spec, float* buffer, int bytes)
    {
        int channels = System.Math.Max(1, spec->channels);
        long frames = bytes / sizeof(float) / channels;
        Interlocked.Add(ref _framesStreamed, frames);
        foreach (var s in new ReadOnlySpan<float>(buffer, bytes / sizeof(float)))
            if (s > 1e-4f || s < -1e-4f) { Interlocked.Add(ref _framesWithSound, frames); return; }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly SdlAudioDevice _device;
        private readonly string _clip;
        private readonly PcmSound _sound;
        private readonly SDL_AudioStream* _stream;
        private bool _started, _paused, _stopped;

        public Voice(SdlAudioDevice device, string clip, PcmSound sound, SDL_AudioStream* stream)
        {
            _device = device;
            _clip = clip;
            _sound = sound;
            _stream = stream;
        }

        // The streams of a closed device went with it.
        private bool Live => !_device._closed;

        public float Volume { set { if (Live) SDL_SetAudioStreamGain(_stream, value); } }

        public void Start(double from)
        {
            if (!Live) return;
            NoteEnd();
            SDL_UnbindAudioStream(_stream);
            SDL_ClearAudioStream(_stream);
            int frame = (int)System.Math.Clamp(from * _sound.SampleRate, 0, _sound.Frames);
            var rest = _sound.Samples.AsSpan(frame * _sound.Channels);
            fixed (float* p = rest)
                SDL_PutAudioStreamData(_stream, (IntPtr)p, rest.Length * sizeof(float));
            // Nothing more comes: the stream hands out its last converted frames too.
            SDL_FlushAudioStream(_stream);
            SDL_BindAudioStream(_device._device, _stream);
            _started = true;
            _paused = _stopped = false;
            _device.Played(_clip, false);
        }

        public void Pause()
        {
            if (!Live || !_started || _paused) return;
            SDL_UnbindAudioStream(_stream);
            _paused = true;
        }

        public void Resume()
        {
            if (!Live || !_paused) return;
            SDL_BindAudioStream(_device._device, _stream);
            _paused = false;
        }

        public void Stop()
        {
            if (!Live) return;
            NoteEnd();
            SDL_ClearAudioStream(_stream);
            _stopped = true;
        }

        public void Dispose()
        {
            if (!Live) return;
            NoteEnd();
            SDL_DestroyAudioStream(_stream);
            _started = false;
        }

        // A stream the device drained while it played was streamed to its last frame.
        private void NoteEnd()
        {
            if (_started && !_paused && !_stopped && SDL_GetAudioStreamQueued(_stream) == 0 && SDL_GetAudioStreamAvailable(_stream) == 0)
                _device.Played(_clip, true);
        }
    }
}
