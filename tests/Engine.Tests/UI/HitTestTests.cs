/*
 * Lays out a small fixed scene and asks the event system which graphics lie under a point, in
 * front-to-back order. The constructor builds two overlapping images, a masked viewport with wider
 * content, and a popup on its own higher-sorted canvas, then steps the host once before any query.
 * Some tests then change nodes and query again without another step, so hit testing has to reflect
 * the current state rather than the last frame's.
 */
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public HitTestTests()
    {
        var root = _ui.Root;
        UiFixture.AddImage("Back", root, 0, 0, 200, 200, Color.white);
        UiFixture.AddImage("Front", root, 100, 100, 200, 200, Color.white);
        var mask = UiFixture.Rect("Viewport", root, 400, 0, 100, 100);
        // The viewport spans x 400 to 500 while its content runs on to 700; the point at 550 lies
        // in the hidden part.
        mask.AddComponent<Mask>();
        UiFixture.AddImage("Content", mask.Node, 0, 0, 300, 100, Color.white);
        // Earlier in the hierarchy but on a canvas sorted above the root's graphics.
        var popup = UiFixture.Rect("Popup", root, 600, 0, 100, 100);
        popup.Node.SetSiblingIndex(0);
        var canvas = popup.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
        UiFixture.AddImage("PopupImage", popup.Node, 0, 0, 100, 100, Color.white);
        UiFixture.AddImage("Under", root, 600, 0, 100, 100, Color.white);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    private string[] HitsAt(float x, float y)
    {
        var data = new PointerEventData(_ui.Events) { Position = new Vector2(x, y) };
        var hits = new List<RaycastResult>();
        _ui.Events.RaycastAll(data, hits);
        return hits.Select(h => h.SceneObject!.Name).ToArray();
    }

    [Theory]
    [InlineData(150, 150, new[] { "Front", "Back" })]
    [InlineData(50, 50, new[] { "Back" })]
    [InlineData(250, 250, new[] { "Front" })]
    [InlineData(450, 50, new[] { "Content" })]
    [InlineData(600, 50, new[] { "PopupImage", "Under" })]
    [InlineData(550, 50, new string[0])] // content that the mask hides
    [InlineData(900, 500, new string[0])]
    public void HitsComeFrontToBack(float x, float y, string[] expected) => Assert.Equal(expected, HitsAt(x, y));

    [Fact]
    public void GraphicsThatAreNotRaycastTargetsOrInactiveAreSkipped()
    {
        var front = _ui.Root.Find("Front")!.SceneObject.GetComponent<Image>()!;
        front.RaycastTarget = false;
        Assert.Equal(["Back"], HitsAt(150, 150));
        // Restored first, so that being inactive is the sole reason for the second skip.
        front.RaycastTarget = true;
        front.SceneObject.SetActive(false);
        Assert.Equal(["Back"], HitsAt(150, 150));
    }

    [Fact]
    public void HitTestsFollowAGraphicThatMovedOrItsParentThatMoved()
    {
        Assert.Equal(["Content"], HitsAt(450, 50));
        var content = (RectNode)_ui.Root.Find("Viewport/Content")!;
        // The content is 300 wide, so shifting it left by 250 leaves its right edge at x = 450,
        // exactly the tested point; a right edge does not count as a hit.
        content.AnchoredPosition = new Vector2(-250, 0);
        Assert.Equal(new string[0], HitsAt(450, 50));
        ((RectNode)_ui.Root.Find("Viewport")!).AnchoredPosition = new Vector2(150, 0);
        content.AnchoredPosition = Vector2.zero;
        Assert.Equal(["Content"], HitsAt(200, 50));
    }
}
