/*
 * Sends simulated pointer swipes through a UiGame and collects the directions that a JudgeSlider
 * reports. The constructor registers the list's Add method as callback with no target or excluded
 * area; tests then change the axis or register again with areas.
 */
using GameShell.Engine.UI;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class JudgeSliderTests : IDisposable
{
    private readonly UiGame _game = new();
    private readonly JudgeSlider _slider;
    private readonly List<int> _directions = new();

    public JudgeSliderTests()
    {
        _slider = _game.AddRect("Slider", 10, 10).AddComponent<JudgeSlider>();
        _slider.SetSliderCallback(null, _directions.Add, 1, null);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Moves through the midpoint so that the slider sees a drag between press and release.
    /// </summary>
    private void Swipe(float x0, float y0, float x1, float y1)
    {
        _game.Press(x0, y0);
        _game.PointerTo((x0 + x1) / 2, (y0 + y1) / 2);
        _game.Release(x1, y1);
    }

    [Theory]
    [InlineData(1, 11, 0, 2)]
    [InlineData(1, -11, 0, 1)]
    [InlineData(1, 10, 0, 0)]
    [InlineData(1, -10, 0, 0)]
    [InlineData(1, 0, 40, 0)]
    [InlineData(2, 0, 11, 2)]
    [InlineData(2, 0, -11, 1)]
    [InlineData(2, 40, 5, 0)]
    [InlineData(3, 40, 40, 0)]
    public void A_swipe_past_ten_pixels_along_the_axis_reports_its_direction(int type, float dx, float dy, int expected)
    {
        // Overrides the type 1 set in the constructor. Type 1 looks at x and type 2 at y; more
        // than 10 pixels in the positive direction gives 2, in the negative direction 1, and
        // exactly 10 gives nothing.
        _slider.sliderType = type;

        Swipe(500, 300, 500 + dx, 300 + dy);

        Assert.Equal(expected == 0 ? [] : new[] { expected }, _directions);
        Assert.Equal(GameShell.Engine.Math.Vector3.zero, _slider.lastPos);
    }

    [Fact]
    public void Swipes_that_start_outside_the_target_or_inside_the_excluded_area_are_ignored()
    {
        var target = (RectNode)_game.AddRect("Target", 400, 200).Node;
        var excluded = (RectNode)_game.AddRect("Excluded", 100, 100, parent: target).Node;
        _slider.SetSliderCallback(target, _directions.Add, 1, excluded);

        // Both areas are centred on (640, 360). The starts are, in turn, outside the target,
        // inside the excluded square, and at x 500, which lies in the target but left of the
        // square at 590. Only the last reports.
        Swipe(100, 360, 200, 360);
        Swipe(640, 360, 700, 360);
        Swipe(500, 360, 560, 360);

        Assert.Equal([2], _directions);
    }

    [Fact]
    public void A_script_function_receives_the_direction()
    {
        _game.Run("UIManager.Instance.root:Find('Slider').SceneObject:GetComponent('JudgeSlider'):SetSliderCallback(nil, function(d) swiped = d end, 1, nil)");

        Swipe(500, 300, 480, 300);

        Assert.Equal(1L, _game.Eval("return swiped"));
    }
}
