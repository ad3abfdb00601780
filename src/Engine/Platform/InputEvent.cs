using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>One report of the window: the primary pointer's button at a screen position, a key, typed or pasted text.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyCode Key = KeyCode.None, string? Text = null)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
}
