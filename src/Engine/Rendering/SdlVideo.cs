using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Starts SDL's video subsystem, which finds the display the window opens on (X11 or Wayland, the desktop on
/// Windows and macOS) and says in its own words when there is none, and its gamepad subsystem, without which the
/// window still opens. A refused display connection is tried again briefly, as a busy X server can turn one away.
/// </summary>
internal static class SdlVideo
{
    private const string Advice = "; use --headless";
    private const int Attempts = 3;
    private static bool _gamepads;

    /// <summary>Throws <see cref="NoDisplayException"/> when no display can be reached; each successful call is matched by <see cref="Stop"/>.</summary>
    public static void Start()
    {
        string error = "";
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                _gamepads = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
                if (!_gamepads) EngineLog.Warning($"gamepads cannot be read: {SDL_GetError()}");
                return;
            }
            error = SDL_GetError()?.TrimEnd('.') ?? "unknown error";
            if (attempt < Attempts) Thread.Sleep(100 * attempt);
        }
        throw new NoDisplayException($"no display: {error}{Advice}");
    }

    public static void Stop()
    {
        if (_gamepads) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _gamepads = false;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}
