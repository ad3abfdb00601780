using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>One press or release as the window reported it: the primary pointer's button at a screen position, or a key.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyCode Key = KeyCode.None)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
}
