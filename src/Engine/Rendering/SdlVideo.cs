using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Starts SDL's video subsystem, which finds the display the window opens on (X11 or Wayland, the desktop on
/// Windows and macOS) and says in its own words when there is none. A refused connection is tried again
/// briefly, as a busy X server can turn one away.
/// </summary>
internal static class SdlVideo
{
    private const string Advice = "; use --headless";
    private const int Attempts = 3;

    /// <summary>Throws <see cref="NoDisplayException"/> when no display can be reached; each successful call is matched by <see cref="Stop"/>.</summary>
    public static void Start()
    {
        string error = "";
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD)) return;
            error = SDL_GetError() ?? "unknown error";
            if (attempt < Attempts) Thread.Sleep(100 * attempt);
        }
        throw new NoDisplayException($"no display: {error}{Advice}");
    }

    public static void Stop() => SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD);
}
