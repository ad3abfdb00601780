using System.Runtime.InteropServices;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Whether the window library can open a window here, asked before it tries: it draws through X11 and,
/// given no display it can reach, fails deep inside its start-up and takes the process down with it.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const string Advice = "; use --headless";

    /// <summary>Throws <see cref="NoDisplayException"/> when there is no X display to open a window on.</summary>
    public static void Require()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new NoDisplayException(string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set" + Advice
                : $"no display: the window needs an X display (XWayland) and only WAYLAND_DISPLAY={wayland} is set" + Advice);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new NoDisplayException($"no display: DISPLAY={display} is set but the X11 client library (libX11.so.6) is not installed" + Advice);
        // The library stays loaded: the window library loads it again anyway, and unloading the X client
        // libraries in a running process is not safe.
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero) throw new NoDisplayException($"no display: the X display {display} cannot be opened" + Advice);
        close(connection);
    }
}
