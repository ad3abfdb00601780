using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Tests.UI;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.Animation;

public sealed class FrameAnimationTests : IDisposable
{
    private readonly UiFixture _ui = new(40, 40, pixelScale: true);
    private readonly AnimationClip _walk = AnimationClip.FromSheet("walk", Sheets.TwoByTwo(), 2, 2, frameRate: 4f);
    private readonly AnimationClip _hit = AnimationClip.FromSheet("hit", Sheets.TwoByTwo(), 2, 2, frameRate: 4f, loop: false);
    private readonly Image _image;

    public FrameAnimationTests() => _image = UiFixture.AddImage("figure", _ui.Root, 10, 10, 20, 20, Color.white);

    public void Dispose() => _ui.Dispose();

    private int ShownFrame() => _image.Sprite == null ? -1 : _walk.Frames.Select(f => f.Rect).ToList().IndexOf(_image.Sprite.Rect);

    [Fact]
    public void AnAnimatorStartsItsDefaultStateAndShowsItsFramesOnScreen()
    {
        var animator = _image.SceneObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("figure", _walk, _hit);
        _ui.Host.Step(0.25f); // started in this frame
        Assert.Equal(("walk", 0), (animator.CurrentState, ShownFrame()));
        var shot = _ui.Host.Capture(0.25f);
        Assert.Equal(1, ShownFrame());
        Assert.Equal(Sheets.Colours[1], shot.GetPixel(20, 20));
        _ui.Host.Step(3, 0.25f);
        Assert.Equal((0, 1f), (ShownFrame(), animator.NormalizedTime)); // looped to the first frame
    }

    [Fact]
    public void AnAnimatorPlaysAStateByNameFromANormalisedTime()
    {
        var animator = _image.SceneObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("figure", _walk, _hit);
        animator.Play("hit", -1, 0.5f);
        Assert.Equal(("hit", 2), (animator.CurrentState, ShownFrame()));
        _ui.Host.Step(3, 0.25f);
        Assert.Equal((3, false), (ShownFrame(), animator.IsPlaying)); // a state that does not loop holds its end

        var warnings = new List<string>();
        EngineLog.Hook hook = (m, _, k) => { if (k == LogKind.Warning) warnings.Add(m); };
        EngineLog.MessageLogged += hook;
        try
        {
            animator.Play("fly");
            animator.Play("walk", 3);
        }
        finally { EngineLog.MessageLogged -= hook; }
        Assert.Equal("hit", animator.CurrentState);
        Assert.Equal(["Animator on 'figure': state 'fly' could not be found.", "Animator on 'figure': layer 3 does not exist."], warnings);
        Assert.True(animator.HasState("walk"));
    }

    [Fact]
    public void ALegacyAnimationPlaysClipsByName()
    {
        var animation = _image.SceneObject.AddComponent<LegacyAnimation>();
        animation.Clip = _walk;
        animation.AddClip(_hit);
        _ui.Host.Step(0.25f);
        Assert.True(animation.IsPlayingClip("walk")); // the default clip plays by itself

        Assert.False(animation.Play("fly"));
        Assert.True(animation.Play("hit"));
        _ui.Host.Step(2, 0.25f);
        Assert.Equal(2, ShownFrame());
        _ui.Host.Step(2, 0.25f);
        Assert.Equal((3, false), (ShownFrame(), animation.IsPlaying));

        animation.Play();
        animation.Stop();
        _ui.Host.Step(0.25f);
        Assert.Equal(0, ShownFrame());
    }

    [Fact]
    public void AnAnimationThatDoesNotPlayAutomaticallyWaits()
    {
        var animation = _image.SceneObject.AddComponent<LegacyAnimation>();
        animation.PlayAutomatically = false;
        animation.Clip = _walk;
        _ui.Host.Step(2, 0.25f);
        Assert.False(animation.IsPlaying);
        Assert.Null(_image.Sprite);
    }
}
