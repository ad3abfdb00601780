namespace GameShell.UI;

/// <summary>The pointer events a button reports to its listeners.</summary>
public enum UIButtonEvent
{
    CLICK = 0,
    DOWN = 1,
    UP = 2,
    EXIT = 3,
}
