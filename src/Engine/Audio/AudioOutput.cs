namespace GameShell.Engine.Audio;

/// <summary>
/// The process's audio device, opened on first use: the sound card when the engine draws in a window and one
/// opens, otherwise (headless runs, machines without sound) the null device. It lives until the engine that
/// opened it is disposed, so a process that goes on to replace its image holds no device.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice? _device;

    /// <summary>"sdl" for the sound card, "none" for the null device.</summary>
    public static string DeviceName => Device.Name;

    internal static IAudioDevice Device => _device ??= Open();

    /// <summary>Closes the device once the scene (and with it every voice) is gone; a later sound opens one again.</summary>
    internal static void Close()
    {
        var device = _device;
        _device = null;
        device?.Close();
    }

    private static IAudioDevice Open() =>
        EngineRuntime.HasCurrent && EngineRuntime.Current.Backend.HasWindow
            ? SdlAudioDevice.TryOpen() ?? (IAudioDevice)NullAudioDevice.Instance
            : NullAudioDevice.Instance;
}
