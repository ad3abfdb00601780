using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>The drawing surface's size and the device's screen settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static int SleepTimeout { get; set; } = -2;
    public static float Dpi { get; set; } = 96f;
    /// <summary>Pixels per point of the window: the UI is laid out in points and text rasterised at this many pixels each.</summary>
    public static float PixelDensity { get; internal set; } = 1f;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    internal static void SetSize(int width, int height, float pixelDensity)
    {
        Width = width;
        Height = height;
        PixelDensity = pixelDensity > 0 ? pixelDensity : 1f;
    }
}
