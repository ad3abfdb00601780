using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.Tests.Animation;

/// <summary>Small sprite sheets whose cells are plain colours, so a drawn frame is known by its colour.</summary>
public static class Sheets
{
    public static readonly Color32[] Colours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255)];

    /// <summary>A sheet of 2 columns and 2 rows: red, green on the top row, blue, yellow below.</summary>
    public static Texture TwoByTwo()
    {
        var image = new RgbaImage(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                image.SetPixel(x, y, Colours[(y < 4 ? 0 : 2) + (x < 4 ? 0 : 1)]); // image rows count from the top
        return new Texture(image, "sheet") { Smooth = false };
    }
}
