/*
 * Checks that a sequence plays its tweens, callbacks and gaps along one timeline, forwards and
 * backwards. The tweens write the fields _a and _b, and the tests step the host by fixed amounts
 * and compare both fields with the expected point in time.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Tweening;

namespace GameShell.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly EngineHost _host = new();
    private float _a, _b;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RunsItsTweensAndCallbacksInTimelineOrder()
    {
        var events = new List<string>();
        var a = Tween.To(() => _a, v => _a = v, 1f, 1f).SetEase(Ease.Linear);
        var b = Tween.To(() => _b, v => _b = v, 2f, 0.5f).SetEase(Ease.Linear);
        // Tween a fills 0 to 1 s, the callback sits at 1 s, b fills 1 to 1.5 s and the interval
        // stretches the end to 2 s.
        var seq = new Sequence().Append(a).AppendCallback(() => events.Add("middle")).Append(b).AppendInterval(0.5f);
        seq.OnComplete(() => events.Add("done"));
        Assert.Equal(2f, seq.Duration);

        _host.Step(0.25f);
        Assert.Equal((0.25f, 0f), (_a, _b));
        _host.Step(3, 0.25f);
        // At exactly 1 s a has ended and the callback has run, but b has not moved yet.
        Assert.Equal((1f, 0f), (_a, _b));
        Assert.Equal(["middle"], events);
        _host.Step(0.25f);
        Assert.Equal(1f, _b, 4);
        // Reaches 2 s. Tween b ended at 1.5 s, so "done" waits for the trailing interval as well.
        _host.Step(3, 0.25f);
        Assert.Equal((1f, 2f), (_a, _b));
        Assert.Equal(["middle", "done"], events);
    }

    [Fact]
    public void PlaysBackwardsAsAWhole()
    {
        var a = Tween.To(() => _a, v => _a = v, 1f, 0.5f).SetEase(Ease.Linear);
        var b = Tween.To(() => _b, v => _b = v, 1f, 0.5f).SetEase(Ease.Linear);
        // Join lets b run alongside a, so the whole lasts 0.5 s. Without SetAutoKill(false)
        // completion would kill it and leave nothing to play backwards.
        var seq = new Sequence().Append(a).Join(b).SetAutoKill(false);
        _host.Step(2, 0.25f);
        Assert.Equal((1f, 1f), (_a, _b));
        seq.PlayBackwards();
        _host.Step(0.25f);
        Assert.Equal((0.5f, 0.5f), (_a, _b));
        _host.Step(0.25f);
        Assert.Equal((0f, 0f), (_a, _b));
        Assert.False(seq.IsKilled);
    }
}
