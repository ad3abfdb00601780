/*
 * Writes a small asset tree to a temporary folder and runs the real bundle builder over it,
 * leaving the bundles in the given install directory. Pictures are generated as plain coloured
 * PNGs, while the material and the emote template are serialized as JSON that refers to other
 * assets by path. The configuration and the bundle list must be on disk before the builder runs.
 * The temporary tree is deleted at the end, even when building fails.
 */
using System.Text.Json;
using GameShell.BundleBuilder;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;

namespace GameShell.Shell.Tests.RichText;

/// <summary>
/// The art of rich-text tests built into real bundles: emote, icon and picture images in icon atlases, and an
/// animated emote template whose frames play at its material's "_Speed".
/// </summary>
public static class RichTextAssetSource
{
    /// <summary>
    /// These go into the template below and are compared with the material's "_Speed" by the tests;
    /// they must differ from each other and from the 0 stored in the material.
    /// </summary>
    public const float ClickSpeed = 6, NormalSpeed = 1;
    /// <summary>Frames of the animated emote, one a second at its own rate, each in another colour.</summary>
    public const int AnimFrames = 8;

    public static void BuildInto(string installDirectory)
    {
        // The fresh GUID keeps test classes that run in parallel out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "gs-rt-" + Guid.NewGuid().ToString("N"));
        try
        {
            Picture(root, "Icons/Emote/emoji_005.png", 64, 32, 250, 200, 40);
            Picture(root, "Icons/Emote/emoji_007.png", 30, 30, 40, 200, 250);
            Picture(root, "Icons/Goods/1001.png", 36, 36, 60, 220, 60);
            // A picture tag names its asset path with ".png", to which the icon loader adds its own.
            Picture(root, "Icons/Goods/banner.png.png", 50, 20, 230, 90, 220);
            // Green rises by 30 a frame, from 0 to 210, so no two frames are alike; the byte cast
            // would wrap from the tenth frame on.
            for (int i = 0; i < AnimFrames; i++) Picture(root, $"UI/RichText/Tmpls/emoji_frame_{i}.png", 40, 40, 255, (byte)(30 * i), 0);
            // The stored speed is 0, so a test that reads 1 or 6 knows that the value was set at
            // run time.
            Json(root, "UI/RichText/Tmpls/emoji_speed.mat", new { shader = "UI/Animated", floats = new Dictionary<string, float> { ["_Speed"] = 0 } });
            // The rectangle is 44 wide though the frames are 40, which lets a test tell the
            // template's size from the sprite's.
            Json(root, "UI/RichText/Tmpls/emoji_512.tmpl", new Dictionary<string, object>
            {
                ["name"] = "emoji_512",
                ["rect"] = new { size = new[] { 44, 40 } },
                ["components"] = new object[]
                {
                    new Dictionary<string, object> { ["type"] = "Image", ["sprite"] = Asset("UI/RichText/Tmpls/emoji_frame_0.png") },
                    new Dictionary<string, object>
                    {
                        ["type"] = "LegacyAnimation",
                        ["clip"] = new
                        {
                            name = "wave", frameRate = 1, loop = true,
                            frames = Enumerable.Range(0, AnimFrames).Select(i => Asset($"UI/RichText/Tmpls/emoji_frame_{i}.png")).ToArray(),
                        },
                    },
                    new Dictionary<string, object>
                    {
                        ["type"] = "AnimEmoteMat", ["OriginalMat"] = Asset("UI/RichText/Tmpls/emoji_speed.mat"),
                        ["clickSpeed"] = ClickSpeed, ["normalSpeed"] = NormalSpeed, ["image"] = new Dictionary<string, string> { ["$ref"] = "" },
                    },
                },
            });
            File.WriteAllText(Path.Combine(root, "game_configs.dat"), "icon_atlas=Goods|Emote\n");
            // The null prefix is left out of the JSON altogether by WhenWritingNull, so the third
            // bundle has no prefix entry.
            File.WriteAllText(Path.Combine(root, "bundles.json"), JsonSerializer.Serialize(new
            {
                bundles = new object[]
                {
                    new { name = "ui/icon/emote/emote", paths = new[] { "Icons/Emote" }, prefix = "Assets/Arts/Textures/UI/Icon/Emote/" },
                    new { name = "ui/icon/goods/goods", paths = new[] { "Icons/Goods" }, prefix = "Assets/Arts/Textures/UI/Icon/Goods/" },
                    new { name = "ui/richtext/tmpls", paths = new[] { "UI/RichText/Tmpls" }, prefix = (string?)null },
                },
            }, new JsonSerializerOptions(TestJson.Options) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull }));
            new Builder(new BuildOptions(root, installDirectory), TextWriter.Null).Run();
        }
        finally { Directory.Delete(root, true); }
    }

    private static Dictionary<string, string> Asset(string path) => new() { ["$asset"] = path };

    private static void Picture(string root, string path, int w, int h, byte r, byte g, byte b)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, with alpha at 255 so that the
        // picture is opaque.
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        Write(root, path, PngEncoder.Encode(new RgbaImage(w, h, pixels)));
    }

    private static void Json(string root, string path, object value) => Write(root, path, JsonSerializer.SerializeToUtf8Bytes(value, TestJson.Options));

    private static void Write(string root, string path, byte[] bytes)
    {
        // Paths are relative to the Assets folder of the tree, and missing folders are created, so
        // callers may write in any order.
        var full = Path.Combine(root, "Assets", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
