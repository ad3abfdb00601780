/*
 * Drives a SkeletonGraphic through an off-screen UI host and reads the animation's state off the
 * colour of one pixel. The constructor builds a skeleton with two clips from the coloured 2x2
 * sheet and puts the graphic on a rect as large as the canvas. Each test then advances the host's
 * clock by steps and captures, so the order of those calls decides which cell is expected. Both
 * clips run at 4 frames a second, which makes a 0.25 s step worth one cell.
 */
using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Tests.UI;
using GameShell.Engine.Tweening;

namespace GameShell.Engine.Tests.Animation;

public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly UiFixture _ui = new(40, 40, pixelScale: true);
    private readonly SkeletonData _figure;
    private readonly SkeletonGraphic _graphic;

    public SkeletonGraphicTests()
    {
        var idle = AnimationClip.FromSheet("idle", Sheets.TwoByTwo(), 2, 2, frameRate: 4f);
        // "attack" reuses the red and green cells, so without looping it ends after 2 / 4 = 0.5 s.
        _figure = new SkeletonData("hero", idle, new AnimationClip("attack", [idle.Frames[0], idle.Frames[1]], 4f, loop: false));
        var o = UiFixture.Rect("hero", _ui.Root, 0, 0, 40, 40);
        _graphic = o.AddComponent<SkeletonGraphic>();
        _graphic.SkeletonData = _figure;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Not a plain read: each call moves the clock on by 0.25 s before sampling, so two calls in a
    /// row see neighbouring cells.
    /// </summary>
    private Color32 Centre() => _ui.Host.Capture(0.25f).GetPixel(20, 20);

    [Fact]
    public void StartsItsStartingAnimationOnTrackZero()
    {
        (_graphic.StartingAnimation, _graphic.StartingLoop) = ("idle", true);
        Assert.Equal(Sheets.Colours[0], Centre()); // frame 1 starts it; drawn at once
        Assert.Equal(Sheets.Colours[1], Centre());
        _ui.Host.Step(0.25f);
        Assert.Equal(Sheets.Colours[3], Centre());
        Assert.Equal(Sheets.Colours[0], Centre()); // looped
        // Four advances of 0.25 s follow the starting frame, and the track time reads 1 rather
        // than 0 because looping does not wrap it.
        var track = _graphic.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle", true, 1f), (track.Animation.Name, track.Loop, track.TrackTime));
    }

    [Fact]
    public void SetAnimationPlaysOnceAndReportsCompletion()
    {
        _ui.Host.Step();
        var entry = _graphic.AnimationState.SetAnimation(0, "attack", false);
        int completed = 0;
        entry.Complete += _ => completed++;
        Assert.Equal(Sheets.Colours[1], Centre()); // set between frames: the next frame already moves on
        Assert.Equal(0, completed);
        _ui.Host.Step(0.25f);
        Assert.Equal((1, true), (completed, entry.IsComplete));
        Assert.Equal(Sheets.Colours[1], Centre()); // holds its last frame
        Assert.Throws<ArgumentException>(() => _graphic.AnimationState.SetAnimation(0, "fly", true));
    }

    [Fact]
    public void ColourAndAlphaTweensTintTheFigure()
    {
        _graphic.AnimationState.SetAnimation(0, "idle", true);
        _graphic.TimeScale = 0f; // hold the red frame
        _ui.Host.Runtime.ClearColor = new Color32(0, 0, 0, 255);
        _graphic.ColorTo(new Color(0.5f, 1f, 1f, 1f), 0.5f).SetEase(Ease.Linear);
        _graphic.FadeTo(0.5f, 0.5f).SetEase(Ease.Linear);
        _ui.Host.Step(0.25f);
        var shot = _ui.Host.Capture(0.25f);
        // The alpha expected is FadeTo's 0.5, although ColorTo's target has alpha 1.
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.5f), _graphic.Color);
        var centre = shot.GetPixel(20, 20);
        // 255 * 0.5 * 0.5 is about 64 over the black clear colour; the range leaves room for
        // rounding.
        Assert.InRange(centre.r, 60, 68); // red halved by the colour, then by the alpha
        Assert.Empty(Tween.TweensOf(_graphic)); // both done and gone
    }
}
