namespace GameShell.Engine.Core;

/// <summary>Frame time as the running engine sees it (<see cref="EngineRuntime.Clock"/> of the current run); written only by the engine's frame step.</summary>
public static class Clock
{
    public const float DefaultFixedDeltaTime = FrameClock.DefaultFixedDeltaTime;

    // Outside any run: the values a run starts with, all zero.
    private static readonly FrameClock Idle = new();

    private static FrameClock Current => EngineRuntime.CurrentOrNull?.Clock ?? Idle;

    /// <summary>Scaled time since start-up; during a fixed step, the fixed time.</summary>
    public static float Time { get => Current.Time; internal set => Current.Time = value; }
    public static float UnscaledTime => Current.UnscaledTime;
    public static float DeltaTime => Current.DeltaTime;
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Current.SmoothDeltaTime;
    public static float FixedDeltaTime { get => Current.FixedDeltaTime; set => Current.FixedDeltaTime = value; }
    public static float FixedTime => Current.FixedTime;
    /// <summary>Seconds since start-up: the wall clock in a window, the sum of given deltas when a host steps time.</summary>
    public static float RealtimeSinceStartup => Current.RealtimeSinceStartup;
    public static int FrameCount => Current.FrameCount;
    public static float TimeScale { get => Current.TimeScale; set => Current.TimeScale = value; }
    /// <summary>The longest scaled delta one frame may advance, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get => Current.MaximumDeltaTime; set => Current.MaximumDeltaTime = value; }
}
