/*
 * Checks the life of a single tween: start value, delay, pause, direction, loops, completion,
 * killing and easing. Tweens register themselves when created and are advanced by _host.Step, so a
 * test builds one, steps frames of chosen length and compares the written value. Most values use
 * linear easing, which makes them proportional to the time played. Many tests write to the shared
 * field _value through the Linear helper; others animate _node or a local variable.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Tests.Core;
using GameShell.Engine.Tweening;

namespace GameShell.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// Initialisers run from top to bottom, so the host already exists when this scene object is
    /// created; keep the two fields in this order.
    /// </summary>
    private readonly Node _node = new SceneObject("target").Node;
    private float _value;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives no start value: the tween reads _value through the getter when it starts.
    /// </summary>
    private Tween Linear(float end, float duration) => Tween.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void AdvancesWithSteppedFramesAndCompletesOnce()
    {
        int completed = 0;
        var tween = _node.ScaleTo(0.5f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _host.Step(0.25f);
        // The scale goes from 1 to 0.5 in one second, so a quarter of the way is 1 - 0.5 * 0.25 =
        // 0.875.
        Assert.Equal(0.875f, _node.LocalScale.x, 4);
        _host.Step(2, 0.25f);
        Assert.Equal(0.625f, _node.LocalScale.y, 4);
        Assert.Equal(0, completed);
        _host.Step(0.5f); // overshoot is clamped to the end
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), _node.LocalScale);
        Assert.Equal(1, completed);
        // Completion kills a tween unless SetAutoKill(false) was called. The extra frame after
        // this shows the callback does not run again.
        Assert.True(tween.IsKilled);
        _host.Step(0.25f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void StartsFromTheValueFoundAtItsFirstFrameAndAdvancesFromTheFrameAfterItStarted()
    {
        Tween? tween = null;
        var driver = new SceneObject("driver").AddComponent<Recorder>();
        driver.OnUpdate = _ =>
        {
            // Written a frame before the tween exists, so a start value of 10 shows the getter is
            // read late and not taken as 0.
            if (Clock.FrameCount == 1) _value = 10f;
            if (Clock.FrameCount == 2) tween = Linear(20f, 1f);
        };
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.Equal(10f, _value); // created in this frame's Update: it has not lived through the frame
        _host.Step(0.25f);
        // The third step is the first that counts for the tween: 10 + (20 - 10) * 0.25 = 12.5.
        Assert.Equal(12.5f, _value, 4);
        Assert.True(tween!.IsPlaying);
    }

    [Fact]
    public void KeptAfterCompletionPlaysBackwardsAndForwardsAgain()
    {
        // A button's press animation: created paused, shrinks on press, grows back on release.
        int completed = 0;
        // SetAutoKill(false) keeps the tween usable after it completes; the later PlayBackwards
        // and PlayForward calls depend on it.
        var press = _node.ScaleTo(new Vector3(0.9f, 0.9f, 1f), 0.2f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completed++);
        press.Pause();
        // Half a second is longer than the whole 0.2 s tween, so an unpaused one would have
        // finished by now.
        _host.Step(5, 0.1f);
        Assert.Equal(Vector3.one, _node.LocalScale);

        press.PlayForward();
        _host.Step(0.1f);
        Assert.Equal(0.95f, _node.LocalScale.x, 4);
        _host.Step(0.1f);
        Assert.Equal(0.9f, _node.LocalScale.x, 4);
        Assert.Equal(1f, _node.LocalScale.z);
        // At the end a kept tween stops playing but is not killed.
        Assert.Equal((1, false, false), (completed, press.IsKilled, press.IsPlaying));

        press.PlayBackwards();
        _host.Step(0.1f);
        Assert.Equal(0.95f, _node.LocalScale.x, 4);
        _host.Step(0.2f);
        Assert.Equal(1f, _node.LocalScale.x, 4);
        Assert.False(press.IsPlaying);
        Assert.Equal(1, completed); // reaching the start is not a completion

        press.PlayForward();
        _host.Step(0.05f);
        press.PlayBackwards(); // a release half-way grows back from where it is
        _host.Step(0.025f);
        // 0.05 s forwards less 0.025 s back leaves 0.025 s of 0.2 s, an eighth of the way: 1 - 0.1
        // / 8 = 0.9875.
        Assert.Equal(0.9875f, _node.LocalScale.x, 4);
        _host.Step(0.1f);
        Assert.Equal(1f, _node.LocalScale.x, 4);
    }

    [Fact]
    public void PlayingForwardsWhenCompleteOrBackwardsAtTheStartDoesNothing()
    {
        var tween = Linear(1f, 0.5f).SetAutoKill(false);
        // Still at time zero there is nothing to play back, so the call leaves the tween stopped.
        tween.PlayBackwards();
        Assert.False(tween.IsPlaying);
        tween.PlayForward();
        _host.Step(3, 0.25f);
        tween.PlayForward();
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void DelayHoldsTheStartAndPauseStopsTheClock()
    {
        var tween = Linear(1f, 1f).SetDelay(0.5f);
        _host.Step(0.25f);
        Assert.Equal(0f, _value);
        _host.Step(0.3f); // 0.25 s of delay left, 0.05 s played
        Assert.Equal(0.05f, _value, 4);
        tween.Pause();
        _host.Step(3, 0.25f);
        Assert.Equal(0.05f, _value, 4);
        tween.Play();
        _host.Step(0.25f);
        // Play continues from 0.05 s and adds 0.25 s; neither the paused time nor a second delay
        // is counted.
        Assert.Equal(0.3f, _value, 4);
    }

    [Fact]
    public void KillAllStopsEveryTweenOfATargetAndCanCompleteThem()
    {
        var other = new SceneObject("other").Node;
        var completed = new List<string>();
        _node.ScaleTo(2f, 1f).OnComplete(() => completed.Add("scale"));
        _node.MoveLocalYTo(100f, 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("move"));
        other.ScaleTo(2f, 1f).SetEase(Ease.Linear);
        _host.Step(2, 0.25f);

        Assert.Equal(2, Tween.TweensOf(_node).Count);
        // Returns how many were killed. With complete: true each tween first jumps to its end
        // value and runs OnComplete, here in the order of creation.
        Assert.Equal(2, Tween.KillAll(_node, complete: true));
        Assert.Equal(["scale", "move"], completed);
        Assert.Equal(new Vector3(2, 2, 2), _node.LocalScale);
        Assert.Equal(100f, _node.LocalPosition.y);
        Assert.Empty(Tween.TweensOf(_node));

        _host.Step(0.25f);
        // Three frames of 0.25 s give 1 + 0.75, so killing the tweens of _node did not hold up
        // this one.
        Assert.Equal(1.75f, other.LocalScale.x, 4);
        // Killed without completing, the scale stays at 1.75 and does not jump to 2.
        Assert.Equal(1, other.KillTweens());
        _host.Step(0.25f);
        Assert.Equal(1.75f, other.LocalScale.x, 4);
    }

    [Fact]
    public void TweenOfADestroyedObjectIsKilledWithoutTouchingIt()
    {
        int writes = 0;
        var victim = new SceneObject("victim");
        // Getter and setter never touch the victim; SetTarget alone ties the tween to its life.
        var tween = Tween.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(victim.Node);
        _host.Step(0.1f);
        SceneObject.Destroy(victim);
        _host.Step(0.1f); // destroyed at the end of this frame
        // Counted after the frame in which the object goes, because the tween may still write
        // during that frame.
        int before = writes;
        _host.Step(0.1f);
        Assert.Equal(before, writes);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void IgnoringTheTimeScaleRunsWhileTheGameIsPaused()
    {
        float scaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Linear(1f, 1f).SetIgnoreTimeScale(true);
        Clock.TimeScale = 0f;
        _host.Step(0.25f);
        // With a time scale of zero the first tween gets no time, while the second gets the full
        // 0.25 s.
        Assert.Equal((0f, 0.25f), (scaled, _value));
    }

    [Fact]
    public void YoyoLoopsRunBackAndForth()
    {
        // Three loops of one second run 0 to 10, back to 0 and to 10 again, so an odd count ends
        // at the end value.
        var tween = Linear(10f, 1f).SetLoops(3, LoopMode.Yoyo);
        _host.Step(2, 0.25f);
        Assert.Equal(5f, _value, 4);
        _host.Step(3, 0.25f);
        Assert.Equal(7.5f, _value, 4); // 1.25 s: on the way back
        _host.Step(3, 0.25f);
        Assert.Equal(0f, _value, 4); // 2 s: back at the start
        _host.Step(4, 0.25f);
        Assert.Equal(10f, _value); // three loops end at the end value
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void RestartAndGotoPlaceTheTweenOnItsTimeline()
    {
        var tween = Linear(10f, 1f).SetAutoKill(false);
        _host.Step(0.25f);
        tween.Goto(0.8f);
        // Goto writes the value at once, 10 * 0.8 = 8, without waiting for a frame, and leaves the
        // tween paused.
        Assert.Equal((8f, false), (_value, tween.IsPlaying));
        // Unlike Goto and Rewind, Restart leaves the tween playing, as the next step shows.
        tween.Restart();
        Assert.Equal(0f, _value);
        _host.Step(0.25f);
        Assert.Equal(2.5f, _value, 4);
        tween.Rewind();
        Assert.Equal((0f, false), (_value, tween.IsPlaying));
    }

    [Fact]
    public void AlphaTweenLeavesTheOtherChannelsToOthers()
    {
        var color = new Color(1f, 0f, 0f, 1f);
        // The setter replaces the whole colour, so green set by others survives only if the colour
        // is read anew before each write and just its alpha changed.
        Tween.ToAlpha(() => color, c => color = c, 0f, 1f).SetEase(Ease.Linear);
        _host.Step(0.25f);
        color.g = 1f; // someone else recolours meanwhile
        _host.Step(0.25f);
        Assert.Equal(new Color(1f, 1f, 0f, 0.5f), color);
    }

    [Fact]
    public void ColourTweenBlendsEveryChannel()
    {
        var color = Color.white;
        Tween.To(() => color, c => color = c, new Color(0f, 0.5f, 1f, 0f), 1f).SetEase(Ease.Linear);
        _host.Step(2, 0.25f);
        // Green is halfway from 1 to 0.5, hence 0.75; blue starts and ends at 1 and does not move.
        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.5f), color);
    }

    [Fact]
    public void AnErrorInASetterKillsOnlyThatTween()
    {
        // The exception must neither leave Step nor cost the second tween any of its three frames.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Linear(1f, 1f);
        _host.Step(3, 0.25f);
        Assert.Equal(0.75f, _value, 4);
    }

    /// <summary>
    /// Expected values at half time: InQuad is 0.5 squared, OutQuad is 1 - 0.25, InSine is 1 - cos
    /// 45°. The Back eases pass outside 0 to 1, so results must not be clamped.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f }, { Ease.InSine, 0.2929f },
        { Ease.OutSine, 0.7071f }, { Ease.InOutSine, 0.5f }, { Ease.InBack, -0.0877f }, { Ease.OutBack, 1.0877f },
        { Ease.OutBounce, 0.7656f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void EveryEaseRunsFromZeroToOne(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }
}
