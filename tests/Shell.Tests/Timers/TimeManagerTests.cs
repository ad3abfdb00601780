using GameShell.Engine.Core;
using GameShell.Timers;

namespace GameShell.Shell.Tests.Timers;

public sealed class TimeManagerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly TimeManager _tm = TimeManager.Instance!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void IdsStartAtZeroAndARefusedDelayTakesNone()
    {
        CallBack a = _ => { }, b = _ => { };
        Assert.Equal(0, _tm.AddDelay("a", 1f, a));
        Assert.Equal(-1, _tm.AddDelay("a again", 2f, a, 3));
        Assert.Equal(1, _tm.AddDelayUnsafe("u", 1f, a));
        Assert.Equal(2, _tm.AddDelayOnce("b", 1f, b));
        Assert.Equal(3, _tm.AddDelayUnsafe("u", 1f, a));
        Assert.Equal(1000, _tm.RemoveDelay(a)!.endTick);
    }

    [Theory]
    [InlineData(1, 0f, 0f, 1, new[] { 1 })]
    [InlineData(3, 1f, 0.1f, 30, new[] { 10, 20, 30 })]
    [InlineData(3, 1f, 1.5f, 3, new[] { 1, 2 })]
    [InlineData(0, 0.1f, 0.35f, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(1, 0.5f, 0.0167f, 40, new[] { 32 })]
    [InlineData(2, 0.25f, 0.125f, 6, new[] { 2, 4 })]
    [InlineData(-1, 0f, 0f, 3, new[] { 1, 2, 3 })]
    public void DelaysFireOnWholeMillisecondsOfEachPass(int loop, float duration, float tick, int passes, int[] expected)
    {
        var fired = new List<int>();
        int pass = 0;
        CallBack cb = _ => fired.Add(pass);
        _tm.AddDelay("k", duration, cb, loop);
        for (pass = 1; pass <= passes; pass++) _tm.UpdateAllTimers(tick);
        Assert.Equal(expected, fired);
        Assert.Equal(loop <= 0, _tm.ContainDelay(cb));
    }

    [Fact]
    public void EndlessDelayGathersTheExcessWithoutLimit()
    {
        CallBack cb = _ => { };
        _tm.AddDelay("k", 0.1f, cb, 0);
        for (int i = 0; i < 4; i++) _tm.UpdateAllTimers(0.35f);
        Assert.Equal(1000, _tm.RemoveDelay(cb)!.delta);
    }

    [Fact]
    public void TheLastFiringHasAlreadyLeftSoTheCallbackCanAddItselfAgain()
    {
        var seen = new List<(bool Contained, int Id)>();
        CallBack? cb = null;
        cb = p => seen.Add((_tm.ContainDelay(cb!), _tm.AddDelay("again", 0f, cb!, 1, p)));
        _tm.AddDelay("k", 0f, cb, 1, "x");
        for (int i = 0; i < 3; i++) _tm.UpdateAllTimers(0f);
        // One firing per pass, never an endless pass, and the new timer keeps its entry.
        Assert.Equal([(false, 1), (false, 2), (false, 3)], seen);
        Assert.True(_tm.ContainDelay(cb));
    }

    [Fact]
    public void EveryTimerPresentAtTheStartOfAPassIsAdvancedOnce()
    {
        var log = new List<string>();
        CallBack late = _ => log.Add("late");
        CallBack removed = _ => log.Add("removed");
        CallBack first = _ => { log.Add("first"); _tm.AddDelay("late", 0f, late); _tm.RemoveDelay(removed); };
        CallBack second = _ => log.Add("second");
        _tm.AddDelay("first", 0f, first);
        _tm.AddDelay("second", 0f, second);
        _tm.AddDelay("removed", 0f, removed);

        _tm.UpdateAllTimers(0f);
        Assert.Equal(["first", "second"], log);
        _tm.UpdateAllTimers(0f);
        Assert.Equal(["first", "second", "late"], log);
    }

    [Fact]
    public void KeyedAndUnkeyedTimersOfOneCallbackLeaveIndependently()
    {
        int fired = 0;
        CallBack cb = _ => fired++;
        int keyed = _tm.AddDelay("keyed", 1f, cb);
        int once = _tm.AddDelayUnsafe("u", 0f, cb);
        int other = _tm.AddDelayUnsafe("u", 5f, cb);

        _tm.UpdateAllTimers(0f);
        Assert.Equal(1, fired);
        Assert.True(_tm.ContainDelay(cb));
        Assert.Null(_tm.RemoveDelay(once));
        Assert.Equal(other, _tm.RemoveDelay(other)!.Guid);
        Assert.True(_tm.ContainDelay(cb));
        Assert.Equal(keyed, _tm.RemoveDelay(keyed)!.Guid);
        Assert.False(_tm.ContainDelay(cb));
    }

    [Fact]
    public void ARemovedTimerIsNoLongerDriven()
    {
        int fired = 0;
        CallBack a = _ => fired++, b = _ => fired++;
        int idB = _tm.AddDelay("b", 0.1f, b, 0);
        _tm.AddDelay("a", 0.1f, a, 0);
        var removed = _tm.RemoveDelay(a)!;
        Assert.Same(a, removed.Callback);
        Assert.Same(b, _tm.RemoveDelay(idB)!.Callback);
        Assert.Null(_tm.RemoveDelay(a));
        Assert.Null(_tm.RemoveDelay(12345));
        Assert.Null(_tm.RemoveDelay((CallBack)(_ => { })));
        _tm.UpdateAllTimers(1f);
        Assert.Equal(0, fired);
        Assert.Equal(0, removed.tickTime);
    }

    [Fact]
    public void AFailingTimerEndsThePassAndLaterTimersLoseItsTime()
    {
        var log = new List<string>();
        bool fail = true;
        CallBack boom = _ => { log.Add("boom"); if (fail) throw new InvalidOperationException("x"); };
        CallBack after = _ => log.Add("after");
        _tm.AddDelay("boom", 0.1f, boom, 0);
        _tm.AddDelay("after", 0.1f, after, 0);

        Assert.Throws<InvalidOperationException>(() => _tm.UpdateAllTimers(0.1f));
        Assert.Equal(["boom"], log);
        fail = false;
        _tm.UpdateAllTimers(0.1f);
        Assert.Equal(["boom", "boom", "after"], log);
        Assert.Equal(100, _tm.RemoveDelay(after)!.tickTime);
    }

    [Fact]
    public void FrameStepPassesTheScaledTimeSinceTheLastFrame()
    {
        var fired = new List<int>();
        _tm.AddDelay("k", 0.5f, _ => fired.Add(Clock.FrameCount), 3);
        _host.Step(12, 0.125f);
        Assert.Equal([4, 8, 12], fired);
    }

    [Fact]
    public void AFailingUpdateSubscriberSkipsThatFramesTimerPass()
    {
        var fired = new List<int>();
        bool fail = true;
        CallBack boom = _ => { if (fail) throw new InvalidOperationException("x"); };
        _tm.AddUpdate("boom", boom);
        _tm.AddDelay("k", 0.25f, _ => fired.Add(Clock.FrameCount));
        _host.Step(0.125f);
        fail = false;
        _host.Step(0.125f);
        Assert.Equal([2], fired);
    }

    [Fact]
    public void UpdateSubscribersRunOncePerFrameFromTheNextFrameOnAfterAChange()
    {
        var log = new List<string>();
        CallBack late = _ => log.Add("late");
        CallBack tick = p => { log.Add($"tick {p[0]}"); _tm.AddUpdate("late", late); };
        _tm.AddUpdate("tick", tick);
        _tm.AddUpdate("tick", tick);
        _host.Step(0.25f);
        Assert.Equal(["tick 0.25"], log);
        _host.Step(0.25f);
        Assert.Equal(["tick 0.25", "tick 0.25", "late"], log);
        _tm.RemoveUpdate(tick);
        _tm.RemoveUpdate(late);
        _tm.RemoveUpdate(late);
        _host.Step(0.25f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void DestoryDropsTimersAndUpdatesButKeepsFixedStepsAndIds()
    {
        _host.Step(0f); // the manager takes fixed steps once it has started
        int updates = 0, timers = 0;
        var fixedSteps = new List<object>();
        CallBack fixedCb = p => fixedSteps.Add(p[0]);
        _tm.AddFixedUpdate("f", fixedCb);
        _tm.AddFixedUpdate("f", fixedCb);
        _tm.AddUpdate("u", _ => updates++);
        CallBack timer = _ => timers++;
        _tm.AddDelay("t", 0f, timer);
        _tm.Destory();
        _host.Step(0.06f);
        Assert.Equal((0, 0), (updates, timers));
        Assert.Equal([0.02f, 0.02f, 0.02f], fixedSteps);
        Assert.False(_tm.ContainDelay(timer));
        Assert.Equal(1, _tm.AddDelay("t", 0f, timer));
        _tm.RemoveFixedUpdate(fixedCb);
        _host.Step(0.06f);
        Assert.Equal(3, fixedSteps.Count);
    }

    [Fact]
    public void FrameCallsRunAtTheEndOfThisFrameAndInTheNext()
    {
        var log = new List<string>();
        CallBack schedule = _ =>
        {
            if (Clock.FrameCount != 1) return;
            _tm.AddCallEndOfFrame(p => log.Add($"end {Clock.FrameCount} {p[0]}"), "a");
            _tm.AddCallNextFrame(p => log.Add($"next {Clock.FrameCount} {p[0]}"), "b");
        };
        _tm.AddUpdate("s", schedule);
        _tm.AddUpdate("u", _ => log.Add($"update {Clock.FrameCount}"));
        _host.Step(3, 0.1f);
        Assert.Equal(["update 1", "end 1 a", "update 2", "next 2 b", "update 3"], log);
    }

    [Fact]
    public void ServerTimeRunsOnWithWholeSecondsOfRealTime()
    {
        _host.Step(12.9f);
        _tm.serverTime = 1_000_000;
        Assert.Equal(1_000_000u, _tm.serverTime);
        _host.Step(10.2f);
        Assert.Equal(1_000_011u, _tm.serverTime);
        _tm.serverTime = 5;
        Assert.Equal(5u, _tm.serverTime);
    }
}
