using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Shell.Tests.RichText;

/// <summary>
/// An engine with a UI camera, an event system and a pixel-scaled root canvas, and rich text drawn with a
/// monospaced font, so that every glyph of a size has the same advance.
/// </summary>
public sealed class RichTextFixture : IDisposable
{
    public const string MonoFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    private static Font? _mono;
    private readonly Font? _savedFont = GameShell.RichText.RichText.m_Font;
    private readonly bool _ownsHost;

    public RichTextFixture(int width = 640, int height = 360) : this(new EngineHost(width, height), width, height) => _ownsHost = true;

    /// <summary>The UI on an engine that the caller owns; its screen is taken to be width x height.</summary>
    public RichTextFixture(EngineHost host, int width = 1280, int height = 720)
    {
        Host = host;
        var cameraObject = new SceneObject("UICamera");
        Camera = cameraObject.AddComponent<UiCamera>();
        Camera.ReferenceResolution = new Vector2(width, height);
        cameraObject.AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", new RectNode());
        canvasObject.Node.SetParent(cameraObject.Node, false);
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<UiRaycaster>();
        GameShell.RichText.RichText.m_Font = Mono;
    }

    public static Font Mono => _mono ??= Font.FromFiles("Mono", MonoFontPath);

    public EngineHost Host { get; }
    public UiCamera Camera { get; }
    public Canvas Canvas { get; }
    public RectNode Root => (RectNode)Canvas.Node;

    /// <summary>The smallest size at which every glyph of the monospaced font advances the pen by this much.</summary>
    public static int SizeWithAdvance(int advance)
    {
        for (int size = 1; size < 200; size++)
        {
            Mono.GetCharacterInfo('a', out var g, size);
            if (g.Advance == advance) return size;
        }
        throw new InvalidOperationException($"no size of the monospaced font advances by {advance}");
    }

    /// <summary>A rich text with its rectangle's bottom-left corner at (x, y) of the canvas and the given pivot.</summary>
    public GameShell.RichText.RichText Add(float width, float height, float x = 0, float y = 0, Vector2? pivot = null, string name = "Text")
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(Root, false);
        var r = (RectNode)o.Node;
        r.AnchorMin = r.AnchorMax = Vector2.zero;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(x + r.Pivot.x * width, y + r.Pivot.y * height);
        return o.AddComponent<GameShell.RichText.RichText>();
    }

    public void Dispose()
    {
        GameShell.RichText.RichText.m_Font = _savedFont;
        if (_ownsHost) Host.Dispose();
    }
}
