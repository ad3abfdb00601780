namespace GameShell.Engine.Core;

/// <summary>Frame time as the running engine sees it; written only by the engine's frame step.</summary>
public static class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled time since start-up; during a fixed step, the fixed time.</summary>
    public static float Time { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float SmoothDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float FixedTime { get; internal set; }
    /// <summary>Seconds since start-up: the wall clock in a window, the sum of given deltas when a host steps time.</summary>
    public static float RealtimeSinceStartup { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static float TimeScale { get; set; } = 1f;
    /// <summary>The longest scaled delta one frame may advance, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        Time = UnscaledTime = DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = FixedTime = RealtimeSinceStartup = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FrameCount = 0;
        TimeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
    }
}
