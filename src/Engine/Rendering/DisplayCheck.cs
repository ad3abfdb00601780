using System.Runtime.InteropServices;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Whether the window library can open a window here, asked before it tries: it draws through X11 and,
/// given no display it can reach, fails deep inside its start-up and takes the process down with it.
/// For a program's start: the check keeps an X client library loaded, which changes where the window
/// library's own X and GL libraries land when it opens a second window in the same process.
/// </summary>
public static unsafe class DisplayCheck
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
        // Asked through the X protocol library: it connects and authenticates as the window library will,
        // and keeps no process-wide state that the window library's own X client could trip over.
        if (!NativeLibrary.TryLoad("libxcb.so.1", out var xcb))
            throw new NoDisplayException($"no display: DISPLAY={display} is set but the X client libraries (libxcb.so.1) are not installed" + Advice);
        var connect = (delegate* unmanaged<IntPtr, int*, IntPtr>)NativeLibrary.GetExport(xcb, "xcb_connect");
        var hasError = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xcb, "xcb_connection_has_error");
        var disconnect = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(xcb, "xcb_disconnect");
        var connection = connect(IntPtr.Zero, null);
        bool failed = connection == IntPtr.Zero || hasError(connection) != 0;
        if (connection != IntPtr.Zero) disconnect(connection);
        if (failed) throw new NoDisplayException($"no display: the X display {display} cannot be opened" + Advice);
    }
}
