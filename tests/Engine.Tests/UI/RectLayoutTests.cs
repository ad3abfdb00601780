/*
 * Checks how rectangle nodes turn anchors, pivots, offsets and sizes into placements, and how
 * screen points map back into them. Each test builds a small tree under its own fixture and
 * compares the result with numbers worked out by hand. World corners come in the order
 * bottom-left, top-left, top-right, bottom-right, with y pointing up. Tests that depend on the
 * window size step the host before reading corners, since the canvas scale follows the window
 * there.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Compares by distance, with a tolerance of 0.01 for rounding in the scale arithmetic. The
    /// message carries both vectors because a bare Assert.True would show neither.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each action writes back the value it has just read, so it must count as no change. The text
    /// serves as the failure message and tells which setter broke the rule.
    /// </summary>
    public static TheoryData<string, Action<RectNode>> Setters => new()
    {
        { "anchored position", r => r.AnchoredPosition = r.AnchoredPosition },
        { "size delta", r => r.SizeDelta = r.SizeDelta },
        { "anchors", r => { r.AnchorMin = r.AnchorMin; r.AnchorMax = r.AnchorMax; } },
        { "pivot", r => r.Pivot = r.Pivot },
        { "offsets", r => { r.OffsetMin = r.OffsetMin; r.OffsetMax = r.OffsetMax; } },
        { "local position", r => r.LocalPosition = r.LocalPosition },
        { "local scale and rotation", r => { r.LocalScale = r.LocalScale; r.LocalRotation = r.LocalRotation; } },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void SettingTheValueANodeAlreadyHasChangesNothingBelowIt(string what, Action<RectNode> setAgain)
    {
        using var ui = new UiFixture();
        var parent = (RectNode)UiFixture.Rect("Parent", ui.Root, 10, 20, 100, 50).Node;
        var child = (RectNode)UiFixture.Rect("Child", parent, 5, 5, 10, 10).Node;
        ui.Host.Step();
        // Taken after a step, so that the first layout is not mistaken for a change caused by the
        // setter.
        int before = child.Version;
        setAgain(parent);
        Assert.True(child.Version == before, what);
        // A real move of one unit must raise the child's version. Without this half, a version
        // that never changed would pass the test.
        parent.AnchoredPosition += new Vector2(1, 0);
        Assert.True(child.Version > before, what);
    }

    [Fact]
    public void MovingARectangleByItsLocalPositionMovesItsAnchoredPosition()
    {
        using var ui = new UiFixture(pixelScale: true);
        var node = (RectNode)UiFixture.Rect("Node", ui.Root, 10, 20, 100, 50).Node;
        var corner = node.GetWorldCorners()[0];
        // No step follows: the anchored position goes from 10 to 15 and the corners move at once.
        // With the reference resolution equal to the window, one unit is one pixel, so both shift
        // by 5.
        node.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(15, 20), node.AnchoredPosition);
        Near(corner + new Vector3(5, 0, 0), node.GetWorldCorners()[0]);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1f)] // wider than the reference: the height decides
    public void AnchoredAndStretchedRectanglesFollowTheWindow(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        var anchored = UiFixture.Rect("Anchored", ui.Root, 10, 20, 100, 50);
        var stretched = new SceneObject("Stretched", new RectNode());
        stretched.Node.SetParent(ui.Root, false);
        var s = (RectNode)stretched.Node;
        s.AnchorMin = Vector2.zero;
        s.AnchorMax = Vector2.one;
        // With anchors at the parent's opposite corners, the offsets act as margins. The upper one
        // is negative because it is measured from the top-right corner inwards.
        s.OffsetMin = new Vector2(10, 10);
        s.OffsetMax = new Vector2(-10, -10);
        // A child pinned to the stretched parent's top-right corner by its own top-right.
        var corner = new SceneObject("Corner", new RectNode());
        corner.Node.SetParent(s, false);
        var c = (RectNode)corner.Node;
        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.one;
        c.SizeDelta = new Vector2(40, 30);
        c.AnchoredPosition = new Vector2(-5, -5);
        ui.Host.Step();

        var a = ((RectNode)anchored.Node).GetWorldCorners();
        // The rectangle spans 10 to 110 by 20 to 70 in canvas units. At 640x360 the scale is 0.5,
        // which gives 5 to 55 by 10 to 35 pixels.
        Near(new Vector3(10 * scale, 20 * scale, 0), a[0]);
        Near(new Vector3(10 * scale, 70 * scale, 0), a[1]);
        Near(new Vector3(110 * scale, 70 * scale, 0), a[2]);
        Near(new Vector3(110 * scale, 20 * scale, 0), a[3]);

        var st = s.GetWorldCorners();
        Near(new Vector3(10 * scale, 10 * scale, 0), st[0]);
        Near(new Vector3(width - 10 * scale, height - 10 * scale, 0), st[2]);
        // The rect size is in canvas units, so the window is divided by the scale before the two
        // margins of 10 come off: 640 / 0.5 - 20 = 1260.
        Assert.Equal(new Vector2(width / scale - 20, height / scale - 20), s.Rect.size);

        var cc = c.GetWorldCorners();
        // The margins add up: 10 from the stretched parent plus 5 of its own gives 15. The far
        // corner lies a further 40 across and 30 down, at 55 and 45.
        Near(new Vector3(width - 15 * scale, height - 15 * scale, 0), cc[2]);
        Near(new Vector3(width - 55 * scale, height - 45 * scale, 0), cc[0]);
    }

    [Fact]
    public void ResizingTheWindowRelaysOutChildren()
    {
        using var ui = new UiFixture(1280, 720);
        var full = new SceneObject("Full", new RectNode());
        full.Node.SetParent(ui.Root, false);
        var f = (RectNode)full.Node;
        f.AnchorMin = Vector2.zero;
        f.AnchorMax = Vector2.one;
        // With stretched anchors the size delta is added to the parent's size, so zero means
        // exactly as large as the canvas.
        f.SizeDelta = Vector2.zero;
        ui.Host.Step();
        Near(new Vector3(1280, 720, 0), f.GetWorldCorners()[2]);

        ui.Host.Backend.Width = 640;
        ui.Host.Backend.Height = 480;
        ui.Host.Step();
        Near(new Vector3(640, 480, 0), f.GetWorldCorners()[2]);
        // The smaller ratio decides: 640 / 1280 = 0.5 against 480 / 720 = 0.67. The corner still
        // reaches the window's edge because the canvas grows to 1280x960 units.
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionDescribeTheSamePlacement()
    {
        using var ui = new UiFixture();
        var o = UiFixture.Rect("R", ui.Root, 0, 0, 100, 100);
        var r = (RectNode)o.Node;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.LocalPosition = new Vector3(30, -40, 5);
        Assert.Equal(new Vector2(30, -40), r.AnchoredPosition); // the parent's rect is centred on its pivot
        // The anchored position has only x and y, so depth must survive on the local position.
        Assert.Equal(5f, r.LocalPosition.z);
        ui.Host.Step();

        // Re-parenting with the world placement kept moves the anchored position, not the picture.
        var before = r.GetWorldCorners()[0];
        // The new parent has another origin and size, so keeping the world corner forces the
        // node's local values to change.
        var other = UiFixture.Rect("Other", ui.Root, 200, 100, 300, 300);
        r.SetParent(other.Node, worldPositionStays: true);
        Near(before, r.GetWorldCorners()[0]);
    }

    [Fact]
    public void ScreenPointsMapIntoLocalSpaceUnlessTheRectangleIsEdgeOn()
    {
        using var ui = new UiFixture();
        var r = (RectNode)UiFixture.Rect("R", ui.Root, 100, 100, 200, 100).Node;
        ui.Host.Step();

        // The pivot is the bottom-left corner at (100, 100), so the local point is (150 - 100, 120
        // - 100) = (50, 20).
        Assert.True(ui.Camera.ScreenPointToLocalPointInRectangle(r, new Vector2(150, 120), out var local));
        Assert.Equal(new Vector2(50, 20), local);
        Assert.True(r.ContainsScreenPoint(new Vector2(100, 100)));  // left and bottom edges are inside
        Assert.False(r.ContainsScreenPoint(new Vector2(300, 150))); // the right edge is outside
        Assert.False(r.ContainsScreenPoint(new Vector2(150, 200))); // so is the top edge

        // A quarter turn about the y axis puts the rectangle's plane along the line of sight,
        // leaving no single point to return. The call reports false and overwrites the earlier
        // (50, 20) with zero.
        r.LocalRotation = Quaternion.Euler(0, 90, 0);
        Assert.False(ui.Camera.ScreenPointToLocalPointInRectangle(r, new Vector2(150, 120), out local));
        Assert.Equal(Vector2.zero, local);
    }

    [Fact]
    public void SiblingIndexPastTheEndPlacesLastAndPathsFindDescendants()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect("Panel", ui.Root, 0, 0, 10, 10);
        var a = UiFixture.Rect("A", panel.Node, 0, 0, 1, 1);
        UiFixture.Rect("B", panel.Node, 0, 0, 1, 1);
        var icon = UiFixture.Rect("Icon", a.Node, 0, 0, 1, 1);

        // The panel has two children, so an index of 99 ends up as 1, the last place.
        a.Node.SetSiblingIndex(99);
        Assert.Equal(1, a.Node.GetSiblingIndex());
        // The path starts below the node it is called on: the canvas is a child of the camera's
        // node. A step that matches nothing gives null, not an exception.
        Assert.Same(icon.Node, ui.CameraObject.Node.Find("Canvas/Panel/A/Icon"));
        Assert.Null(ui.CameraObject.Node.Find("Canvas/Panel/Missing"));
    }
}
