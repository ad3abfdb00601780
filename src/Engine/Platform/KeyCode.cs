namespace GameShell.Engine.Platform;

public enum KeyCode
{
    None,
    Backspace,
    Delete,
    Return,
    Escape,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    Space,
    /// <summary>Starts and stops the profiler in development mode.</summary>
    F9,
}
