namespace GameShell.Engine.Platform;

/// <summary>A gamepad's buttons, named by their place on an Xbox-style pad: A is the bottom face button, B the right one.</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    Back,
    Guide,
    Start,
    LeftStick,
    RightStick,
    LeftShoulder,
    RightShoulder,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}
