namespace GameShell.Engine.Audio;

/// <summary>
/// The process's audio device, opened on first use: the sound card when the engine draws in a window and one
/// opens, otherwise (headless runs, machines without sound) the null device. It lives for the process.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice? _device;

    /// <summary>"raylib" for the sound card, "none" for the null device.</summary>
    public static string DeviceName => Device.Name;

    internal static IAudioDevice Device => _device ??= Open();

    private static IAudioDevice Open() =>
        EngineRuntime.HasCurrent && EngineRuntime.Current.Backend.HasWindow
            ? RaylibAudioDevice.TryOpen() ?? (IAudioDevice)NullAudioDevice.Instance
            : NullAudioDevice.Instance;
}
