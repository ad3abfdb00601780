/*
 * Scrolls a list by dragging, by wheel and by inertia, using simulated pointer input. The
 * constructor builds a 200x200 view over a 600-high column, which leaves 400 units of travel, and
 * each test starts at the top. The normalized position is 1 at the top and 0 at the bottom, that
 * is 1 - y / 400. Inertia is off at first so that dragged distances come out exact.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly ScrollView _scroll;
    private readonly RectNode _content;
    private readonly List<Vector2> _changes = new();

    public ScrollViewTests()
    {
        // A 200x200 viewport showing the top of a 200x600 column.
        var view = UiFixture.Rect("View", _ui.Root, 100, 100, 200, 200);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = UiFixture.Rect("Content", view.Node, 0, 0, 200, 600);
        _content = (RectNode)content.Node;
        // Anchors and pivot sit at the top-left corner, so the anchored y is the distance
        // scrolled: 0 shows the top, and larger values push the column up.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.AnchoredPosition = Vector2.zero;
        _scroll = view.AddComponent<ScrollView>();
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.Inertia = false;
        _scroll.OnValueChanged.AddListener(_changes.Add);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Presses, moves in equal parts with a frame for each, and releases exactly at the target.
    /// From 150 to 250 in four steps, the pointer stops at 175, 200, 225 and 250.
    /// </summary>
    private void Drag(float x, float fromY, float toY, int steps = 4)
    {
        _ui.Host.Backend.MovePointer(x, fromY);
        _ui.Host.Step();
        _ui.Host.Backend.PressPointer();
        _ui.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            _ui.Host.Backend.MovePointer(x, fromY + (toY - fromY) * i / steps);
            _ui.Host.Step();
        }
        _ui.Host.Backend.ReleasePointer();
        _ui.Host.Step();
    }

    [Fact]
    public void DraggingMovesTheContentWithinItsBoundsAndReportsThePosition()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition);
        Drag(150, 150, 250);
        Assert.Equal(100f, _content.AnchoredPosition.y, 3);
        // 1 - 100 / 400 = 0.75, and the last value given to the listener must agree.
        Assert.Equal(0.75f, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.75f, _changes[^1].y, 3);

        // Three drags of 170 on top of the first 100 ask for 610, beyond the 400 available, so the
        // content must stop at its end.
        Drag(150, 120, 290);
        Drag(150, 120, 290);
        Drag(150, 120, 290);
        Assert.Equal(400f, _content.AnchoredPosition.y, 3); // the bottom of the content meets the bottom of the view
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 3);

        _scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, _content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void ADragStartingOnAButtonInsideScrollsAndCancelsTheButtonsClick()
    {
        var journal = new List<string>();
        var button = UiFixture.AddImage("Row", _content, 0, 550, 200, 50, Color.white).SceneObject.AddComponent<PointerRecorder>();
        button.Journal = journal; // the top row of the list, on screen from y 250 to 300
        // The row travels with the pointer and is still under it at the release, so it is the drag
        // that suppresses the click, not leaving the row.
        Drag(150, 260, 290);
        Assert.Equal(30f, _content.AnchoredPosition.y, 3);
        Assert.Contains("Row.down", journal);
        Assert.Contains("Row.up", journal);
        Assert.DoesNotContain("Row.click", journal);
    }

    [Fact]
    public void TheWheelScrollsAndInertiaCoastsToAStop()
    {
        _ui.Host.Backend.MovePointer(150, 150);
        _ui.Host.Backend.Scroll(-2); // wheel towards the user: further down the list
        _ui.Host.Step();
        Assert.Equal(2 * _scroll.ScrollSensitivity, _content.AnchoredPosition.y, 3);

        _scroll.Inertia = true;
        Drag(150, 100, 180, steps: 2);
        float released = _content.AnchoredPosition.y;
        _ui.Host.Step();
        float coasted = _content.AnchoredPosition.y;
        Assert.True(coasted > released, "the content keeps moving after release");
        // 120 frames of 1/30 second give the content four seconds to stop. The exact comparison
        // afterwards fails if it is still creeping.
        _ui.Host.Step(120, 1f / 30);
        float settled = _content.AnchoredPosition.y;
        _ui.Host.Step();
        Assert.Equal(settled, _content.AnchoredPosition.y);
        Assert.InRange(settled, coasted, 400f);
    }
}
