using System.Runtime.InteropServices;
using SDL;

namespace GameShell.Engine.Rendering;

/// <summary>
/// The window's presses, releases, keys and text as SDL's event queue delivered them, kept in order until the
/// next frame reads them; window positions (the desktop's coordinates from the top left) become screen positions
/// (points from the bottom left).
/// The paste shortcut (Ctrl+V; Cmd+V on macOS) brings the clipboard's text, and the input method's composition
/// is kept as it last reported it.
/// </summary>
internal sealed unsafe class SdlInputQueue
{
    private readonly List<InputEvent> _pending = new();
    private float _scroll;
    private Vector2 _pointer;
    private string _composition = string.Empty;
    private int _compositionCursor;

    private static readonly SDL_Keymod PasteModifier = OperatingSystem.IsMacOS() ? SDL_Keymod.SDL_KMOD_GUI : SDL_Keymod.SDL_KMOD_CTRL;

    /// <summary>Takes an input event; false for any other kind. The window is <paramref name="height"/> points high, with <paramref name="nativePerPoint"/> window coordinates a point.</summary>
    public bool Take(in SDL_Event e, float height, float nativePerPoint)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _pointer = new Vector2(e.motion.x / nativePerPoint, height - e.motion.y / nativePerPoint);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                _pointer = new Vector2(e.button.x / nativePerPoint, height - e.button.y / nativePerPoint);
                if (e.button.button == SDL3.SDL_BUTTON_LEFT)
                    _pending.Add(new InputEvent(e.button.down ? InputEventKind.PointerDown : InputEventKind.PointerUp, _pointer));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                _scroll += e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                // Repeats count as presses, as a held Backspace deletes on.
                if (SdlKeys.Of(e.key.key) is { } key)
                    _pending.Add(new InputEvent(e.key.down ? InputEventKind.KeyDown : InputEventKind.KeyUp, _pointer, key));
                else if (e.key.down && e.key.key == SDL_Keycode.SDLK_V && (e.key.mod & PasteModifier) != 0 && SDL3.SDL_GetClipboardText() is { Length: > 0 } pasted)
                    _pending.Add(new InputEvent(InputEventKind.Paste, _pointer, Text: pasted));
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                _composition = Marshal.PtrToStringUTF8((IntPtr)e.edit.text) ?? string.Empty;
                _compositionCursor = System.Math.Clamp(e.edit.start, 0, _composition.Length);
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                var text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                // Committed text ends the composition it came from.
                _composition = string.Empty;
                _compositionCursor = 0;
                if (!string.IsNullOrEmpty(text)) _pending.Add(new InputEvent(InputEventKind.Character, _pointer, Text: text));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Hands what came since the last call to the frame, in order.</summary>
    public void Drain(InputState state)
    {
        foreach (var e in _pending)
        {
            if (e.IsPointer) state.AddPointer(e.Kind == InputEventKind.PointerDown, e.Position);
            else if (e.Kind == InputEventKind.Character) state.AddText(e.Text!);
            else if (e.Kind == InputEventKind.Paste) state.AddPaste(e.Text!);
            else state.AddKey(e.Key, e.Kind == InputEventKind.KeyDown);
        }
        _pending.Clear();
        state.Composition = _composition;
        state.CompositionCursor = _compositionCursor;
        state.PointerPosition = _pointer;
        state.ScrollDelta = _scroll;
        _scroll = 0;
    }

    /// <summary>Where the pointer is as the window last reported it.</summary>
    public void PlacePointer(Vector2 position) => _pointer = position;
}
