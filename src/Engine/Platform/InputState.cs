using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>What the input devices report for one frame; screen positions have the origin at the bottom left.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float ScrollDelta;
    public string Text = string.Empty;
    public readonly HashSet<KeyCode> KeysPressed = new();

    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
        Text = string.Empty;
        KeysPressed.Clear();
    }
}
