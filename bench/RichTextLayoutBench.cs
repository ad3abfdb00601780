using System.Text.Json;
using BenchmarkDotNet.Attributes;
using GameShell.BundleBuilder;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.RichText;

namespace GameShell.Bench;

/// <summary>
/// Parsing and laying out a 200-character chat line with six tags and two emotes (mesh fill included), against
/// the engine's label laying out the line's visible text: the characters the rich text draws as glyphs, without
/// the tags' own text. Both get a different line from their last at every call (the line, then the line and a blank).
/// </summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
public class RichTextLayoutBench
{
    public const string ChatLine =
        "<color=ffcc00ff>[World]</color> <b>Aldric</b>: meet me at the <url=map_12_34>north gate</url> <emote=005> " +
        "before the raid starts, bring <i>potions</i> and <size=30>food</size> for everyone <emote=007> ok? we leave at nine!";

    private readonly MeshBuilder _mesh = new();
    private string _root = "";
    private EngineHost _host = null!;
    private FillableRichText _rich = null!;
    private FillableLabel _label = null!;
    private string _display = "";
    private readonly string _spaced = ChatLine + " ";
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "gs-bench-rt-" + Guid.NewGuid().ToString("N"));
        BuildEmoteAtlas(Path.Combine(_root, "src"), Application.InstallDirectory = Path.Combine(_root, "install"));
        Application.PersistentDirectory = Path.Combine(_root, "persistent");
        _host = new EngineHost();
        ResourceManager.Instance!.Init();
        var init = ResourceManager.Instance.StartTask(IconLoader.Init());
        while (!init.IsDone) { _host.Step(); Thread.Yield(); }

        var font = Font.Default;
        GameShell.RichText.RichText.m_Font = font;
        _rich = Make<FillableRichText>("Rich");
        _label = Make<FillableLabel>("Label");
        _label.Font = font;
        _label.FontSize = _rich.fontSize;
        _display = VisibleText(ChatLine);
        // Warm the glyph atlas and the icon cache so that both sides measure layout, not rasterising or loading.
        _rich.text = ChatLine;
        if (_rich.m_Lines.Sum(l => l.assetDatas.Count) != 2) throw new InvalidOperationException("the emotes did not load");
        int glyphs = _rich.m_Lines.Sum(l => l.charDatas.Count), visible = _display.Count(c => !char.IsWhiteSpace(c));
        if (glyphs != visible) throw new InvalidOperationException($"the rich text draws {glyphs} glyphs, the label {visible}");
        _label.Text = _display;
        _label.Fill(_mesh);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        IconLoader.Destory();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int LabelLayout()
    {
        // A different string each time, so that the label cannot skip the work.
        _label.Text = (++_flip & 1) == 0 ? _display : _display + " ";
        _label.Fill(_mesh);
        return _mesh.VertexCount;
    }

    [Benchmark]
    public int RichTextParseAndLayout()
    {
        // A different line each time, as the label gets: the parser cannot hand back its last result.
        _rich.text = (++_flip & 1) == 0 ? ChatLine : _spaced;
        _rich.Fill(_mesh);
        return _mesh.VertexCount;
    }

    // What the rich text draws as glyphs: the display string without the text of the tags it handles.
    private static string VisibleText(string markup)
    {
        var display = new RichTextParser().Parse(markup, out var mask, out _, out _, true);
        var visible = new System.Text.StringBuilder();
        for (int i = 0; i < display.Length; i++)
        {
            int len = mask[i] % RichTextParser.RICHTEXT_MULL_BASE;
            if (len > 0) i += len - 1;
            else visible.Append(display[i]);
        }
        return visible.ToString();
    }

    private static T Make<T>(string name) where T : Graphic, new()
    {
        var o = new SceneObject(name, new RectNode());
        ((RectNode)o.Node).SizeDelta = new Vector2(600, 400);
        return o.AddComponent<T>();
    }

    private static void BuildEmoteAtlas(string source, string install)
    {
        foreach (var name in new[] { "emoji_005", "emoji_007" })
        {
            var path = Path.Combine(source, "Assets", "Emote", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngEncoder.Encode(new RgbaImage(32, 32, Enumerable.Repeat((byte)200, 32 * 32 * 4).ToArray())));
        }
        File.WriteAllText(Path.Combine(source, "game_configs.dat"), "icon_atlas=Emote\n");
        File.WriteAllText(Path.Combine(source, "bundles.json"), JsonSerializer.Serialize(new
        {
            bundles = new[] { new { name = "ui/icon/emote/emote", paths = new[] { "Emote" }, prefix = "Assets/Arts/Textures/UI/Icon/Emote/" } },
        }));
        new Builder(new BuildOptions(source, install), TextWriter.Null).Run();
    }

    private sealed class FillableLabel : Label
    {
        public void Fill(MeshBuilder mesh)
        {
            mesh.Clear();
            OnPopulateMesh(mesh);
        }
    }

    private sealed class FillableRichText : GameShell.RichText.RichText
    {
        public void Fill(MeshBuilder mesh) => OnPopulateMesh(mesh);
    }
}
