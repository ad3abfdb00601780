using GameShell.Engine.Math;
using GameShell.Engine.UI;
using RichTextComponent = GameShell.RichText.RichText;

namespace GameShell.Shell.Tests.RichText;

public sealed class RichTextClickTests : IDisposable
{
    private static readonly int Size = RichTextFixture.SizeWithAdvance(20);
    private readonly RichTextFixture _ui = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Text at (100, 100) of the screen, 100 wide, so "<url=..>abcdefgh</url>" wraps after four characters.</summary>
    private RichTextComponent Text(string markup, bool linkCallback = true, bool rectCallback = true)
    {
        var rt = _ui.Add(100, 200, 100, 100, new Vector2(0, 1));
        rt.fontSize = Size;
        rt.text = markup;
        rt.rectClickParam = 7;
        if (linkCallback) rt.onLinkClick = (arg, id) => _calls.Add($"link {arg} {(id == rt.SceneObject.InstanceId ? "self" : id.ToString())}");
        if (rectCallback) rt.onRectClick = p => _calls.Add($"rect {p}");
        _ui.Host.Step();
        return rt;
    }

    /// <summary>The screen point of a point in line coordinates: x from the left edge, y down from the top edge.</summary>
    private static Vector2 Screen(RichTextComponent rt, float x, float yDown)
    {
        var p = rt.RectNode.TransformPoint(new Vector3(x, -yDown, 0));
        return new Vector2(p.x, p.y);
    }

    private static void Click(RichTextComponent rt, Vector2 screen) =>
        rt.OnPointerClick(new PointerEventData { Position = screen });

    public static TheoryData<float, float, bool, bool, string[]> Routes => new()
    {
        // line x, y down from the top, link callback set, rect callback set -> calls
        { 10, 20, true, true, ["link item_7 self"] },    // first line of the link
        { 30, 60, true, true, ["link item_7 self"] },    // its wrapped second line
        { 95, 60, true, true, ["rect 7"] },              // right of the link's end on the second line
        { 10, 150, true, true, ["rect 7"] },             // below the text, inside the rectangle
        { 10, 20, false, true, [] },                     // nothing without a link callback
        { 95, 60, false, true, [] },
        { 95, 60, true, false, [] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Clicks_go_to_the_link_under_the_pointer_or_to_the_rectangle(float x, float yDown, bool link, bool rect, string[] expected)
    {
        var rt = Text("<url=item_7>abcdefg</url>h", link, rect);

        Click(rt, Screen(rt, x, yDown));

        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void A_link_rectangle_includes_its_left_and_bottom_edges_only()
    {
        var rt = Text("<url=a>ab</url>\nx");
        var r = rt.m_Lines[0].linkDatas[0].rect;

        foreach (var (x, y) in new[] { (r.xMin, r.yMin), (r.xMax, r.yMin), (r.xMin, r.yMax) })
        {
            var p = rt.RectNode.TransformPoint(new Vector3(x, y, 0));
            Click(rt, new Vector2(p.x, p.y));
        }

        Assert.Equal(["link a self", "rect 7", "rect 7"], _calls);
    }

    [Fact]
    public void No_click_is_reported_while_a_drag_is_in_progress()
    {
        var rt = Text("<url=a>ab</url>");
        var onLink = Screen(rt, 5, 20);

        rt.OnBeginDrag(new PointerEventData());
        Click(rt, onLink);
        Click(rt, Screen(rt, 90, 150));
        rt.OnEndDrag(new PointerEventData());
        Click(rt, onLink);

        Assert.Equal(["link a self"], _calls);
    }

    [Fact]
    public void The_event_system_delivers_pointer_clicks_to_the_text()
    {
        var rt = Text("<url=a>ab</url>");
        var p = Screen(rt, 5, 20);

        _ui.Host.Backend.MovePointer(p.x, p.y);
        _ui.Host.Step();
        _ui.Host.Backend.PressPointer();
        _ui.Host.Step();
        _ui.Host.Backend.ReleasePointer();
        _ui.Host.Step();

        Assert.Equal(["link a self"], _calls);
    }
}
