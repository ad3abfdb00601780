using GameShell.Engine.Math;

namespace GameShell.UI;

/// <summary>The safe-area inset scripts lay panels out by; the desktop shell applies none.</summary>
public static class SafeAreaUtils
{
    public static Rect GetEdge() => new(0, 0, 0, 0);
}
