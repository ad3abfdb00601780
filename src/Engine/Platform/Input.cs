using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>The primary pointer and keyboard as of this frame.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.InputState;

    public static Vector2 MousePosition => State.PointerPosition;
    public static bool MultiTouchEnabled { get; set; } = true;
    public static int TouchCount => State.PointerHeld ? 1 : 0;
    public static float ScrollDelta => State.ScrollDelta;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Text;
    /// <summary>This frame's presses, releases and typed text in the order they came.</summary>
    public static IReadOnlyList<InputEvent> Events => State.Events;

    /// <summary>The text the system's input method is composing, shown at the caret until it is committed.</summary>
    public static string CompositionString => State.Composition;

    /// <summary>
    /// Where the focused text field is on the screen (origin bottom left) and the caret's distance from its left
    /// edge: the input method shows its candidates there. Null when no field takes text.
    /// </summary>
    public static void SetTextInputArea(Rect? area, float caret) => EngineRuntime.Current.Backend.SetTextInputArea(area, caret);

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerReleased;
    public static bool GetKeyDown(KeyCode key) => State.KeyPressed(key);
}
