/*
 * Checks Command's geometry helpers against a panel of 200 by 100 placed at (100, 50) from the
 * canvas's bottom left. The constructor builds camera, canvas and panel and runs one Step before
 * any test reads positions.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Script;

namespace GameShell.Shell.Tests.Script;

public sealed class CommandGeometryTests : IDisposable
{
    private readonly EngineHost _host = new(1280, 720);
    private readonly RectNode _panel;

    public CommandGeometryTests()
    {
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.AddComponent<Canvas>();
        _panel = new RectNode { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 0), Pivot = new Vector2(0, 0),
                                SizeDelta = new Vector2(200, 100), AnchoredPosition = new Vector2(100, 50) };
        new SceneObject("Panel", _panel).Node.SetParent(canvas.Node, false);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CornersRunFromTheBottomLeftClockwise()
    {
        var corners = Command.GetWorldCorners(_panel);
        // The far edges are 100 + 200 = 300 and 50 + 100 = 150. Each call must return a new array,
        // as the next assertion checks.
        Assert.Equal([new Vector3(100, 50, 0), new Vector3(100, 150, 0), new Vector3(300, 150, 0), new Vector3(300, 50, 0)], corners);
        Assert.NotSame(corners, Command.GetWorldCorners(_panel));
    }

    [Theory]
    [InlineData(100, 50, 0, 0)]
    [InlineData(250, 120, 150, 70)]
    [InlineData(90, 40, -10, -10)]
    public void AWorldPositionBecomesAPointOfTheNode(float wx, float wy, float lx, float ly)
    {
        // With the pivot at the bottom left, the result is the world position minus (100, 50).
        // Points outside the panel go negative and are not clamped.
        Assert.Equal(new Vector2(lx, ly), Command.WorldToNodePos(_panel, new Vector3(wx, wy, 0)));
    }
}
