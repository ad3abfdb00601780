using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>
/// What the input devices reported for one frame: every press, release and typed text in the order they
/// came, each pointer one with its position, so a tap or a double click inside one frame is seen whole; and the
/// pointer's position and button at the end of the frame. Screen positions have the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _events = new();

    public Vector2 PointerPosition;
    /// <summary>The primary button at the end of the frame.</summary>
    public bool PointerHeld;
    public float ScrollDelta;
    /// <summary>
    /// The text the system's input method is composing (not yet committed; empty when none) and the caret's
    /// place in it, in UTF-16 units. It stays until the input method changes or commits it.
    /// </summary>
    public string Composition = string.Empty;
    public int CompositionCursor;

    private readonly List<GamepadState> _gamepads = new();

    /// <summary>The connected gamepads, in the order they were connected.</summary>
    public IReadOnlyList<GamepadState> Gamepads => _gamepads;

    /// <summary>Makes the frame's gamepads those of <paramref name="pads"/> (each copied, its presses then cleared).</summary>
    public void TakeGamepads(IReadOnlyList<GamepadState> pads)
    {
        while (_gamepads.Count < pads.Count) _gamepads.Add(new GamepadState());
        if (_gamepads.Count > pads.Count) _gamepads.RemoveRange(pads.Count, _gamepads.Count - pads.Count);
        for (int i = 0; i < pads.Count; i++) _gamepads[i].TakeFrom(pads[i]);
    }

    /// <summary>This frame's presses, releases and typed text, in order.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The button went down at least once this frame.</summary>
    public bool PointerPressed => Any(InputEventKind.PointerDown);
    /// <summary>The button went up at least once this frame.</summary>
    public bool PointerReleased => Any(InputEventKind.PointerUp);

    /// <summary>All the text typed this frame.</summary>
    public string Text
    {
        get
        {
            string? text = null;
            foreach (var e in _events)
                if (e.Kind == InputEventKind.Character) text = text == null ? e.Text : text + e.Text;
            return text ?? string.Empty;
        }
    }

    /// <summary>Whether the key went down (or repeated) this frame.</summary>
    public bool KeyPressed(KeyCode key)
    {
        foreach (var e in _events)
            if (e.Kind == InputEventKind.KeyDown && e.Key == key) return true;
        return false;
    }

    private bool Any(InputEventKind kind)
    {
        foreach (var e in _events)
            if (e.Kind == kind) return true;
        return false;
    }

    public void BeginFrame()
    {
        ScrollDelta = 0;
        _events.Clear();
    }

    /// <summary>The primary button went down or up at a position; a report that does not change the button is dropped.</summary>
    public void AddPointer(bool down, Vector2 position)
    {
        if (down == PointerHeld) return;
        _events.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, position));
        PointerHeld = down;
    }

    /// <summary>Text was typed.</summary>
    public void AddText(string text)
    {
        if (text.Length == 0) return;
        _events.Add(new InputEvent(InputEventKind.Character, PointerPosition, Text: text));
    }

    /// <summary>Text came from the clipboard.</summary>
    public void AddPaste(string text)
    {
        if (text.Length == 0) return;
        _events.Add(new InputEvent(InputEventKind.Paste, PointerPosition, Text: text));
    }

    /// <summary>A key went down (or repeated) or up.</summary>
    public void AddKey(KeyCode key, bool down) =>
        _events.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, PointerPosition, key));
}
