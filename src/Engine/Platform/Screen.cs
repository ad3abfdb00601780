using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Engine.Platform;

/// <summary>The drawing surface's size and the device's screen settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    private static readonly RuntimeLocal<int> _width = new(1280);
    private static readonly RuntimeLocal<int> _height = new(720);
    private static readonly RuntimeLocal<int> _sleepTimeout = new(-2);
    private static readonly RuntimeLocal<float> _dpi = new(96f);
    private static readonly RuntimeLocal<float> _pixelDensity = new(1f);

    public static int Width { get => _width.Value; internal set => _width.Value = value; }
    public static int Height { get => _height.Value; internal set => _height.Value = value; }
    public static int SleepTimeout { get => _sleepTimeout.Value; set => _sleepTimeout.Value = value; }
    public static float Dpi { get => _dpi.Value; set => _dpi.Value = value; }
    /// <summary>Pixels per point of the window: the UI is laid out in points and text rasterised at this many pixels each.</summary>
    public static float PixelDensity { get => _pixelDensity.Value; internal set => _pixelDensity.Value = value; }

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    internal static void SetSize(int width, int height, float pixelDensity)
    {
        Width = width;
        Height = height;
        PixelDensity = pixelDensity > 0 ? pixelDensity : 1f;
    }
}
