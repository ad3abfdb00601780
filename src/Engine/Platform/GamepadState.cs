namespace GameShell.Engine.Platform;

/// <summary>One connected gamepad as of a frame: the buttons held, those pressed during the frame (a tap too), and the axes.</summary>
public sealed class GamepadState
{
    private uint _held, _pressed;
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];

    public bool IsHeld(GamepadButton button) => (_held & Bit(button)) != 0;

    public bool WasPressed(GamepadButton button) => (_pressed & Bit(button)) != 0;

    public float Axis(GamepadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0;

    /// <summary>A button went down or up; a press counts for the frame even when the button is up again by its end.</summary>
    public void SetButton(GamepadButton button, bool down)
    {
        if (down) { _held |= Bit(button); _pressed |= Bit(button); }
        else _held &= ~Bit(button);
    }

    public void SetAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < (uint)_axes.Length) _axes[(int)axis] = System.Math.Clamp(value, -1f, 1f);
    }

    /// <summary>The state becomes <paramref name="source"/>'s, whose presses are then cleared for the next frame.</summary>
    public void TakeFrom(GamepadState source)
    {
        _held = source._held;
        _pressed = source._pressed;
        source._pressed = 0;
        source._axes.CopyTo(_axes, 0);
    }

    private static uint Bit(GamepadButton button) => (uint)button < 32 ? 1u << (int)button : 0;
}
