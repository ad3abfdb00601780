using System.Runtime.InteropServices;

namespace GameShell.Engine.Audio;

/// <summary>
/// Keeps the ALSA library's error printing off the console. Looking for an output device, the library
/// prints every configuration it could not open to standard error, some forty lines on a machine without
/// a sound card; the player says it once, in its own words. Only the handler of the library instance the
/// audio layer loads is replaced, and only when the library is there.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        // Kept loaded: the audio layer opens the same library and must find this handler in place.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<IntPtr, int>)set)((IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
    }

    // The library's handler takes printf-style arguments after these; they are left unread.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
