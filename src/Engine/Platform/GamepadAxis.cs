namespace GameShell.Engine.Platform;

/// <summary>A gamepad's sticks (-1 to 1, up and right positive) and triggers (0 to 1).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
