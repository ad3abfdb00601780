/*
 * Checks what the UI hands to the renderer: drawing order, batching, clipping, sliced images and
 * the refreshing of graphics that changed. UiFixture supplies a host with a root canvas of 200 by
 * 100, and the tests place images under it. Some then read the draw calls recorded for the last
 * frame, others read pixels from a captured picture or vertices from an image's mesh. Layout
 * counts y from the bottom while pictures count rows from the top, so pixel reads flip y.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class CanvasDrawingTests : IDisposable
{
    /// <summary>
    /// Tests read pixels at the coordinates they lay out with, so one canvas unit has to be one
    /// pixel here.
    /// </summary>
    private readonly UiFixture _ui = new(200, 100, pixelScale: true);

    /// <summary>
    /// LastFrame is read by the order and batching tests, which need the calls to be recorded from
    /// the first frame on.
    /// </summary>
    public CanvasDrawingTests() => _ui.Host.Backend.RecordDrawCalls = true;

    public void Dispose()
    {
        // The layer list is static and one test adds "Top" to it, so the default list is put back
        // for the tests that follow.
        SortingLayers.Define(SortingLayers.Default);
        _ui.Dispose();
    }

    private static Canvas OverrideCanvas(string name, Node parent, int order, string? layer = null)
    {
        var o = UiFixture.Rect(name, parent, 0, 0, 10, 10);
        var c = o.AddComponent<Canvas>();
        // Without this the canvas would belong to its parent's group, and its order and layer
        // would not place it on its own.
        c.OverrideSorting = true;
        c.SortingOrder = order;
        if (layer != null) c.SortingLayerName = layer;
        return c;
    }

    /// <summary>The red channel of each drawn quad, in submission order, tells the quads apart.</summary>
    private List<int> DrawnOrder()
    {
        _ui.Host.Step();
        var order = new List<int>();
        // An image without slicing is one quad of four vertices in a single colour, so the first
        // vertex of each four is enough. Going through the vertices also works when several quads
        // share a call.
        foreach (var call in _ui.Host.Backend.LastFrame)
            for (int i = 0; i < call.Vertices.Length; i += 4) order.Add(call.Vertices[i].Color.r);
        return order;
    }

    /// <summary>
    /// The number is stored in one byte, so ids must stay within 0 to 255 to be told apart.
    /// </summary>
    private static Color Id(int n) => new Color32((byte)n, 0, 0, 255);

    [Fact]
    public void NestedOverrideCanvasesDrawByLayerThenOrderThenHierarchy()
    {
        // Layers draw in the order listed here, so the whole of "Top" comes after the default
        // layer.
        SortingLayers.Define(SortingLayers.Default, "Top");
        var root = _ui.Root;
        UiFixture.AddImage("A", root, 0, 0, 5, 5, Id(1));
        var high = OverrideCanvas("High", root, 5);
        UiFixture.AddImage("B", high.Node, 0, 0, 5, 5, Id(2));
        var inner = OverrideCanvas("Inner", high.Node, 2);
        UiFixture.AddImage("F", inner.Node, 0, 0, 5, 5, Id(3));
        var low = OverrideCanvas("Low", root, -1);
        UiFixture.AddImage("C", low.Node, 0, 0, 5, 5, Id(4));
        var plain = UiFixture.Rect("Plain", root, 0, 0, 5, 5).AddComponent<Canvas>(); // no override: part of the root's group
        UiFixture.AddImage("D", plain.Node, 0, 0, 5, 5, Id(5));
        var high2 = OverrideCanvas("High2", root, 5);
        UiFixture.AddImage("E", high2.Node, 0, 0, 5, 5, Id(6));
        var top = OverrideCanvas("Top", root, -10, "Top");
        UiFixture.AddImage("G", top.Node, 0, 0, 5, 5, Id(7));

        // Low (-1) draws 4 first, then the root group 1 and 5. Inner (2) draws 3 before its own
        // parent High draws 2 at 5; High2 ties with High and follows it by hierarchy. Layer "Top"
        // puts 7 last despite its order of -10.
        Assert.Equal([4, 1, 5, 3, 2, 6, 7], DrawnOrder());

        // Changing an order or switching override off re-sorts on the next frame.
        low.SortingOrder = 10;
        high2.OverrideSorting = false;
        // Low at 10 now follows High, and E joins the root group after D, which gives 1, 5, 6.
        Assert.Equal([1, 5, 6, 3, 2, 4, 7], DrawnOrder());

        // A deactivated branch and a disabled canvas's own group leave the picture.
        high.SceneObject.SetActive(false);
        // Deactivating High also removes Inner below it, so both 2 and 3 disappear.
        Assert.Equal([1, 5, 6, 4, 7], DrawnOrder());
    }

    [Fact]
    public void ConsecutiveGraphicsSharingTextureAndClipShareOneDrawCall()
    {
        var root = _ui.Root;
        var other = new Texture(2, 2, null, "other");
        UiFixture.AddImage("W1", root, 0, 0, 5, 5, Color.white);
        UiFixture.AddImage("W2", root, 10, 0, 5, 5, Color.white);
        UiFixture.Rect("T", root, 20, 0, 5, 5).AddComponent<RawImage>().Texture = other;
        UiFixture.AddImage("W3", root, 30, 0, 5, 5, Color.white);
        var masked = UiFixture.Rect("Masked", root, 40, 0, 20, 20);
        masked.AddComponent<Mask>();
        UiFixture.AddImage("W4", masked.Node, 0, 0, 5, 5, Color.white);
        UiFixture.AddImage("W5", masked.Node, 5, 0, 5, 5, Color.white);

        _ui.Host.Step();
        var calls = _ui.Host.Backend.LastFrame;
        // Quads per call: W1 with W2, then T, then W3, then W4 with W5. W3 has the texture of the
        // first call but cannot join it, since T must be drawn in between. The mask's clip
        // separates W4 from W3.
        Assert.Equal([2, 1, 1, 2], calls.Select(c => c.Vertices.Length / 4));
        Assert.Same(other, calls[1].Texture);
        Assert.Null(calls[2].Clip);
        Assert.Equal(new Rect(40, 0, 20, 20), calls[3].Clip);
    }

    [Fact]
    public void PictureShowsImagesClippedByTheirMask()
    {
        var root = _ui.Root;
        _ui.Host.Runtime.ClearColor = new Color32(0, 0, 0, 255);
        UiFixture.AddImage("Back", root, 0, 0, 200, 100, new Color32(0, 0, 255, 255));
        var mask = UiFixture.Rect("Mask", root, 50, 20, 60, 40);
        mask.AddComponent<Mask>();
        UiFixture.AddImage("Wide", mask.Node, -40, 0, 200, 40, new Color32(255, 0, 0, 255)); // spills out of the mask on both sides

        // The helper below takes y from the bottom, as the layout does: At(80, 40) reads row 100 -
        // 1 - 40 = 59.
        var picture = _ui.Host.Capture();
        (int, int, int) At(int x, int y) { var c = picture.GetPixel(x, picture.Height - 1 - y); return (c.r, c.g, c.b); }
        Assert.Equal((255, 0, 0), At(80, 40));  // inside the mask
        // The red image spans x from 50 - 40 = 10 to 210, so at 30 and at 150 only the mask keeps
        // it from showing.
        Assert.Equal((0, 0, 255), At(30, 40));  // left of the mask
        Assert.Equal((0, 0, 255), At(150, 40)); // right of the mask
        Assert.Equal((0, 0, 255), At(80, 70));  // above it
    }

    [Fact]
    public void SlicedImageKeepsItsBorderAtPixelSize()
    {
        var texture = new Texture(30, 30, null, "frame");
        var sprite = new Sprite(texture, new Rect(0, 0, 30, 30), new SpriteBorder(10, 10, 10, 10), "frame");
        var image = UiFixture.AddImage("Frame", _ui.Root, 0, 0, 120, 60, Color.white);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        _ui.Host.Step();

        // Sets drop repeated coordinates, leaving just the grid lines that the patches share.
        var xs = new SortedSet<float>();
        var ys = new SortedSet<float>();
        var us = new SortedSet<float>();
        for (int i = 0; i < image.Mesh.VertexCount; i++)
        {
            var v = image.Mesh.GetVertex(i);
            // Multiplying by the texture width of 30 turns u back into texels; rounding removes
            // float noise that would split equal values.
            xs.Add(v.Position.x); ys.Add(v.Position.y); us.Add(MathF.Round(v.Uv.x * 30));
        }
        // The borders keep their 10 pixels at both ends, and only the middle stretches: 120 - 10 =
        // 110 across and 60 - 10 = 50 up.
        Assert.Equal([0f, 10f, 110f, 120f], xs);
        Assert.Equal([0f, 10f, 50f, 60f], ys);
        Assert.Equal([0f, 10f, 20f, 30f], us);
        // Three by three patches, each with four vertices of its own.
        Assert.Equal(9 * 4, image.Mesh.VertexCount);

        image.FillCenter = false;
        // At a width of 12 the two borders of 10 shrink to 6 each. Two columns of three patches
        // remain.
        image.RectNode.SizeDelta = new Vector2(12, 60); // narrower than both borders: they shrink to meet
        _ui.Host.Step();
        Assert.Equal(6 * 4, image.Mesh.VertexCount); // the middle column collapses to nothing
    }

    [Fact]
    public void WhatMovedWhileNothingWasDrawnIsDrawnWhereItIsNow()
    {
        // Switched off before the image exists, so neither its creation nor its move is seen by a
        // drawn frame.
        _ui.Host.Runtime.DrawEnabled = false;
        var image = UiFixture.AddImage("Image", _ui.Root, 0, 0, 20, 20, Color.red);
        _ui.Host.Step();
        image.RectNode.AnchoredPosition = new Vector2(100, 50);
        _ui.Host.Step();
        _ui.Host.Runtime.DrawEnabled = true;
        var frame = _ui.Host.Capture();
        // The image now covers 100 to 120 across and 50 to 70 up; the point read is its centre,
        // (110, 60).
        Assert.Equal(new Color32(255, 0, 0, 255), frame.GetPixel(110, 100 - 1 - 60));
        Assert.NotEqual(new Color32(255, 0, 0, 255), frame.GetPixel(10, 100 - 1 - 10));
    }

    // Only what changed is looked at in a frame; every way a graphic can change must bring it up to date.
    [Theory]
    [InlineData("colour")]
    [InlineData("own node moved")]
    [InlineData("ancestor moved")]
    [InlineData("new parent")]
    [InlineData("moved while disabled")]
    [InlineData("moved while its object was inactive")]
    [InlineData("moved while not drawing")]
    public void AGraphicIsDrawnAsItIsNowAfterEveryKindOfChange(string change)
    {
        // Holder sits at the origin and Elsewhere at (100, 50), so moving the image, moving its
        // ancestor or changing its parent all bring it to the same place, and one check serves
        // them all.
        var holder = (RectNode)UiFixture.Rect("Holder", _ui.Root, 0, 0, 200, 100).Node;
        var elsewhere = UiFixture.Rect("Elsewhere", _ui.Root, 100, 50, 100, 50).Node;
        var image = UiFixture.AddImage("Image", holder, 0, 0, 20, 20, Color.red);
        var red = new Color32(255, 0, 0, 255);
        // Draws the image once at its old place. The change must then be noticed by itself,
        // without help from a first-time build.
        Assert.Equal(red, _ui.Host.Capture().GetPixel(10, 100 - 1 - 10));
        _ui.Host.Step();

        var moved = new Vector2(100, 50);
        switch (change)
        {
            case "colour": image.Color = Color.green; break;
            case "own node moved": image.RectNode.AnchoredPosition = moved; break;
            case "ancestor moved": holder.AnchoredPosition = moved; break;
            // With false the image keeps its offset of (0, 0) from the parent, so it moves along
            // to Elsewhere.
            case "new parent": image.Node.SetParent(elsewhere, false); break;
            case "moved while disabled":
                image.Enabled = false;
                // A frame passes on either side of the move, so the change happens entirely while
                // the graphic is out of the picture.
                _ui.Host.Step();
                image.RectNode.AnchoredPosition = moved;
                _ui.Host.Step();
                image.Enabled = true;
                break;
            case "moved while its object was inactive":
                image.SceneObject.SetActive(false);
                _ui.Host.Step();
                // Moves the ancestor and not the image, so the change has to reach an object that
                // is inactive at the time.
                holder.AnchoredPosition = moved;
                _ui.Host.Step();
                image.SceneObject.SetActive(true);
                break;
            case "moved while not drawing":
                _ui.Host.Runtime.DrawEnabled = false;
                image.RectNode.AnchoredPosition = moved;
                _ui.Host.Step();
                _ui.Host.Runtime.DrawEnabled = true;
                break;
        }

        var frame = _ui.Host.Capture();
        // The colour case stays where it was; the others must show red at the new centre and none
        // at the old one.
        if (change == "colour") Assert.Equal(new Color32(0, 255, 0, 255), frame.GetPixel(10, 100 - 1 - 10));
        else
        {
            Assert.Equal(red, frame.GetPixel(110, 100 - 1 - 60));
            Assert.NotEqual(red, frame.GetPixel(10, 100 - 1 - 10));
        }
    }
}
