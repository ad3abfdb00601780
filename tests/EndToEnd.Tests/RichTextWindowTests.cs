using System.Text.Json;
using GameShell.BundleBuilder;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.RichText;
using RichTextComponent = GameShell.RichText.RichText;

namespace GameShell.EndToEnd.Tests;

/// <summary>A chat line in rich text drawn in a real window, checked by the pixels under each of its parts.</summary>
[Collection(WindowCollection.Name)]
public sealed class RichTextWindowTests : IDisposable
{
    private const int Width = 960, Height = 240;
    private static readonly Color32 Backdrop = new(24, 26, 34, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Gold = new(255, 204, 0, 255);
    private static readonly Color32 LinkBlue = new(64, 160, 255, 255);
    private static readonly Color32 EmoteOrange = new(250, 140, 20, 255);
    private static readonly Color32 IconGreen = new(60, 220, 60, 255);

    // Glyph indices below count the drawn characters of this line: no spaces, no tag text.
    private const string ChatLine =
        "<color=ffcc00ff>[World]</color> <b>Aldric</b>: Aldric, <i>hurry</i> to the <color=40a0ffff><url=map_3><u>north gate</u></url></color> " +
        "<size=40>now</size> <emote=005> <d>later</d> <color=ff4040ff40ff40ff>go!</color> <icon=1001>";
    private static readonly Range WorldGlyphs = 0..7, BoldA = 7..8, NormalA = 14..15, ItalicH = 21..22, PlainH = 29..30;
    private static readonly Range LinkGlyphs = 31..40, SmallN = 31..32, BigN = 40..41, LaterGlyphs = 43..48, GoGlyphs = 48..51;

    private readonly string _root = Directory.CreateTempSubdirectory("gameshell-richtext-").FullName;
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly string _savedPersistent = Application.PersistentDirectory;
    private readonly string _savedIconFormat = RichTextComponent.cIconPngPathFormat;
    private readonly Font? _savedFont = RichTextComponent.m_Font;

    public void Dispose()
    {
        IconLoader.Destory();
        IconLoader.isInit = false;
        RichTextComponent.cIconPngPathFormat = _savedIconFormat;
        RichTextComponent.m_Font = _savedFont;
        Application.InstallDirectory = _savedInstall;
        Application.PersistentDirectory = _savedPersistent;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_chat_line_shows_colours_styles_sizes_lines_a_link_an_emote_and_an_icon()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        BuildArt();
        using var runtime = new EngineRuntime(new SdlBackend(Width, Height, "rich text")) { ClearColor = Backdrop };
        var rt = BuildScene(runtime);
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 30);
        RgbaImage? shot = null;
        runtime.Backend.RequestCapture(image => shot = image);
        runtime.Tick(1f / 30);
        shot!.SavePng(Path.Combine(RepoPaths.Root, "build", "richtext-window.png"));

        var glyphs = rt.m_Lines.SelectMany(l => l.charDatas).Where(q => q.cType == CharType.Normal).ToList();
        Assert.Equal(51, glyphs.Count);
        var at = new Shot(shot, rt);

        Assert.True(at.Share(glyphs[WorldGlyphs], Gold) > 0.15, "the gold channel tag");
        Assert.True(at.Share(glyphs[LinkGlyphs], LinkBlue) > 0.15, "the blue link");
        Assert.True(at.Ink(glyphs[BoldA]) > at.Ink(glyphs[NormalA]) * 1.15, "bold is heavier than the same letter in normal");
        Assert.True(at.Lean(glyphs[ItalicH][0]) - at.Lean(glyphs[PlainH][0]) > 1.0, "italic leans to the right");
        Assert.True(at.InkHeight(glyphs[BigN][0]) > at.InkHeight(glyphs[SmallN][0]) * 1.4, "the size tag draws larger");

        var (top, bottom) = at.TopAndBottom(glyphs[GoGlyphs]);
        Assert.True(top.r > top.g + 60 && bottom.g > bottom.r + 60, $"the gradient runs from red at the top ({top}) to green at the bottom ({bottom})");

        var wires = rt.m_Lines.SelectMany(l => l.charDatas).Where(q => q.cType != CharType.Normal).ToList();
        var underline = Assert.Single(wires, q => q.cType == CharType.UnderWire);
        var strike = Assert.Single(wires, q => q.cType == CharType.DeleteWire);
        Assert.True(at.Share([underline], LinkBlue) > 0.8, "the link's underline is a solid blue band");
        Assert.True(at.Share([strike], White) > 0.8, "the strike-through is a solid band in the base colour");
        var later = at.Bounds(glyphs[LaterGlyphs]);
        var strikeBand = at.Bounds([strike]);
        Assert.InRange(strikeBand.center.y, later.yMin + later.height * 0.2f, later.yMax - later.height * 0.2f);

        var assets = rt.GetComponentsInChildren<AssetIdentify>();
        Assert.Equal([RichTextParser.RICHTEXT_EMOTE_BASE, RichTextParser.RICHTEXT_CICON_BASE], assets.Select(a => a.emoteType));
        Assert.Equal(EmoteOrange, at.Centre(assets[0]));
        Assert.Equal(IconGreen, at.Centre(assets[1]));
        Assert.Equal(Backdrop, shot.GetPixel(Width - 5, 5));
    }

    private RichTextComponent BuildScene(EngineRuntime runtime)
    {
        ResourceManager.Instance!.Init();
        var init = ResourceManager.Instance.StartTask(IconLoader.Init());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!init.IsDone && DateTime.UtcNow < deadline) { runtime.Tick(1f / 30); Thread.Yield(); }
        Assert.True(init.IsDone, "the icon atlases opened");

        var cameraObject = new SceneObject("UICamera");
        cameraObject.AddComponent<UiCamera>().ReferenceResolution = new Vector2(Width, Height);
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(cameraObject.Node, false);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Chat", new RectNode());
        o.Node.SetParent(canvas.Node, false);
        var rect = (RectNode)o.Node;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.zero;
        rect.AnchoredPosition = new Vector2(20, 20);
        rect.SizeDelta = new Vector2(Width - 40, Height - 40);
        RichTextComponent.m_Font = Font.Default;
        RichTextComponent.cIconPngPathFormat = "Goods/{0}";
        var rt = o.AddComponent<RichTextComponent>();
        rt.fontSize = 24;
        rt.lineHeght = 48;
        rt.color = new Color(1, 1, 1, 1);
        rt.text = ChatLine;
        return rt;
    }

    /// <summary>The emote and icon atlases as real bundles in a fresh install directory.</summary>
    private void BuildArt()
    {
        var source = Path.Combine(_root, "source");
        Picture(Path.Combine(source, "Assets", "Emote", "emoji_005.png"), 32, EmoteOrange);
        Picture(Path.Combine(source, "Assets", "Goods", "1001.png"), 30, IconGreen);
        File.WriteAllText(Path.Combine(source, "game_configs.dat"), "icon_atlas=Goods|Emote\n");
        File.WriteAllText(Path.Combine(source, "bundles.json"), JsonSerializer.Serialize(new
        {
            bundles = new[]
            {
                new { name = "ui/icon/emote/emote", paths = new[] { "Emote" }, prefix = "Assets/Arts/Textures/UI/Icon/Emote/" },
                new { name = "ui/icon/goods/goods", paths = new[] { "Goods" }, prefix = "Assets/Arts/Textures/UI/Icon/Goods/" },
            },
        }));
        Application.InstallDirectory = Path.Combine(_root, "install");
        Application.PersistentDirectory = Directory.CreateDirectory(Path.Combine(_root, "persistent")).FullName;
        new Builder(new BuildOptions(source, Application.InstallDirectory), TextWriter.Null).Run();
    }

    private static void Picture(string path, int size, Color32 c)
    {
        var pixels = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.r, c.g, c.b, c.a);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(new RgbaImage(size, size, pixels)));
    }

    /// <summary>Reads the screenshot under quads and children of the text; screen y runs up from the bottom.</summary>
    private sealed class Shot(RgbaImage image, RichTextComponent rt)
    {
        public Rect Bounds(IEnumerable<CharData> quads)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in quads.SelectMany(q => q.vertices))
            {
                var p = rt.RectNode.TransformPoint(v.Position);
                (x0, y0, x1, y1) = (MathF.Min(x0, p.x), MathF.Min(y0, p.y), MathF.Max(x1, p.x), MathF.Max(y1, p.y));
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }

        private IEnumerable<(int X, int Y, Color32 C)> Pixels(Rect r)
        {
            for (int y = (int)MathF.Ceiling(r.yMin); y < (int)r.yMax; y++)
                for (int x = (int)MathF.Ceiling(r.xMin); x < (int)r.xMax; x++)
                    yield return (x, y, image.GetPixel(x, image.Height - 1 - y));
        }

        private static bool Lit(Color32 c) => c.r + c.g + c.b > 3 * 120;

        private static bool Near(Color32 c, Color32 want) =>
            System.Math.Abs(c.r - want.r) < 50 && System.Math.Abs(c.g - want.g) < 50 && System.Math.Abs(c.b - want.b) < 50;

        /// <summary>The share of pixels under the quads that are near a colour.</summary>
        public double Share(IEnumerable<CharData> quads, Color32 colour)
        {
            var all = quads.SelectMany(q => Pixels(Bounds([q]))).ToList();
            return all.Count(p => Near(p.C, colour)) / (double)all.Count;
        }

        public int Ink(IEnumerable<CharData> quads) => quads.SelectMany(q => Pixels(Bounds([q]))).Count(p => Lit(p.C));

        /// <summary>How far right the ink of the upper half of a glyph sits compared with its lower half.</summary>
        public double Lean(CharData glyph)
        {
            var ink = Pixels(Bounds([glyph])).Where(p => Lit(p.C)).ToList();
            double mid = ink.Average(p => p.Y);
            return ink.Where(p => p.Y > mid).Average(p => p.X) - ink.Where(p => p.Y <= mid).Average(p => p.X);
        }

        public int InkHeight(CharData glyph)
        {
            var rows = Pixels(Bounds([glyph])).Where(p => Lit(p.C)).Select(p => p.Y).ToList();
            return rows.Max() - rows.Min() + 1;
        }

        /// <summary>The mean colour of the lit pixels in the top and in the bottom third of the quads.</summary>
        public (Color32 Top, Color32 Bottom) TopAndBottom(IEnumerable<CharData> quads)
        {
            var r = Bounds(quads);
            Color32 Mean(float from, float to)
            {
                var lit = Pixels(Rect.MinMax(r.xMin, from, r.xMax, to)).Where(p => p.C.r + p.C.g + p.C.b > 150).Select(p => p.C).ToList();
                return new Color32((byte)lit.Average(c => c.r), (byte)lit.Average(c => c.g), (byte)lit.Average(c => c.b), 255);
            }
            return (Mean(r.yMax - r.height / 3, r.yMax), Mean(r.yMin, r.yMin + r.height / 3));
        }

        public Color32 Centre(Component child)
        {
            var p = child.Node.Position;
            return image.GetPixel((int)p.x, image.Height - 1 - (int)p.y);
        }
    }
}
