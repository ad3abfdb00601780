using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>The primary pointer and keyboard as of this frame.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.InputState;

    public static Vector2 MousePosition => State.PointerPosition;
    private static readonly RuntimeLocal<bool> _multiTouchEnabled = new(true);

    public static bool MultiTouchEnabled { get => _multiTouchEnabled.Value; set => _multiTouchEnabled.Value = value; }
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

    /// <summary>How many gamepads are connected; they are numbered from 0 in the order they were connected.</summary>
    public static int GamepadCount => State.Gamepads.Count;

    /// <summary>Whether the button of pad <paramref name="pad"/> is held; false for a pad that is not connected.</summary>
    public static bool GetGamepadButton(int pad, GamepadButton button) => Pad(pad)?.IsHeld(button) == true;

    /// <summary>Whether the button of pad <paramref name="pad"/> was pressed this frame.</summary>
    public static bool GetGamepadButtonDown(int pad, GamepadButton button) => Pad(pad)?.WasPressed(button) == true;

    /// <summary>A stick's position (-1 to 1, up and right positive) or a trigger's (0 to 1) on pad <paramref name="pad"/>; 0 for a pad that is not connected.</summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => Pad(pad)?.Axis(axis) ?? 0;

    private static GamepadState? Pad(int pad) => (uint)pad < (uint)State.Gamepads.Count ? State.Gamepads[pad] : null;

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerReleased;
    public static bool GetKeyDown(KeyCode key) => State.KeyPressed(key);
}
