using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Whether the window library can open a window here, settled before it tries: it draws through X11 and,
/// when its windowing layer cannot start (no display it can reach), it carries on and takes the process
/// down. So the windowing layer is started here first, which connects to the display the way the window
/// library then uses it (starting it again is a no-op); a refused connection is tried again briefly, as a
/// busy X server can turn one away.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const string Advice = "; use --headless";
    private const int Attempts = 3;

    /// <summary>Throws <see cref="NoDisplayException"/> when there is no X display to open a window on.</summary>
    public static void Require()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new NoDisplayException(string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set" + Advice
                : $"no display: the window needs an X display (XWayland) and only WAYLAND_DISPLAY={wayland} is set" + Advice);
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // A library built without its symbol table cannot be asked; it is left to try on its own.
        if (NativeSymbols.Find(library, "PollInputEvents", ["glfwInit"]) is not { } functions) return;
        var init = (delegate* unmanaged<int>)functions["glfwInit"];
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (init() != 0) return;
            if (attempt < Attempts) Thread.Sleep(100 * attempt);
        }
        throw new NoDisplayException($"no display: the X display {display} cannot be opened" + Advice);
    }
}
