using System.Runtime.InteropServices;

namespace GameShell.EndToEnd.Tests;

/// <summary>Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message.</summary>
public static class XWindowClose
{
    private const int ClientMessage = 33;

    public static void Request(long window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        try
        {
            // An XEvent is 24 longs; the client message's fields sit in the first nine.
            var message = new long[24];
            message[0] = ClientMessage;
            message[3] = display;
            message[4] = window;
            message[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            message[6] = 32;
            message[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            if (XSendEvent(display, (ulong)window, false, 0, message) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, long[] message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
