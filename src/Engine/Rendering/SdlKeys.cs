using SDL;

namespace GameShell.Engine.Rendering;

/// <summary>The keys the engine knows, by SDL's key codes (the key's meaning in the current layout).</summary>
internal static class SdlKeys
{
    private static readonly Dictionary<SDL_Keycode, KeyCode> Map = new()
    {
        [SDL_Keycode.SDLK_BACKSPACE] = KeyCode.Backspace, [SDL_Keycode.SDLK_DELETE] = KeyCode.Delete,
        [SDL_Keycode.SDLK_RETURN] = KeyCode.Return, [SDL_Keycode.SDLK_KP_ENTER] = KeyCode.Return,
        [SDL_Keycode.SDLK_ESCAPE] = KeyCode.Escape, [SDL_Keycode.SDLK_TAB] = KeyCode.Tab,
        [SDL_Keycode.SDLK_LEFT] = KeyCode.LeftArrow, [SDL_Keycode.SDLK_RIGHT] = KeyCode.RightArrow,
        [SDL_Keycode.SDLK_UP] = KeyCode.UpArrow, [SDL_Keycode.SDLK_DOWN] = KeyCode.DownArrow,
        [SDL_Keycode.SDLK_HOME] = KeyCode.Home, [SDL_Keycode.SDLK_END] = KeyCode.End,
        [SDL_Keycode.SDLK_SPACE] = KeyCode.Space, [SDL_Keycode.SDLK_F9] = KeyCode.F9,
    };

    public static KeyCode? Of(SDL_Keycode key) => Map.TryGetValue(key, out var code) ? code : null;
}
