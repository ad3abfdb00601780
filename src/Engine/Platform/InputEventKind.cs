namespace GameShell.Engine.Platform;

public enum InputEventKind
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    /// <summary>Text typed: one or more characters.</summary>
    Character,
    /// <summary>Text pasted from the clipboard (Ctrl+V; Cmd+V on macOS).</summary>
    Paste,
}
