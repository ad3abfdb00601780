/*
 * Drives TimerObject by hand, with no game loop: a test builds a timer, feeds millisecond ticks to
 * UpdateTick, and checks how often the callback ran and whether the return value says the timer is
 * over. The schedule table covers timer types 0 to 4 in normal running. The other tests cover what
 * Pause, Stop, Over and Reset change, and how the millisecond fields are turned into seconds and a
 * rate. Tests that need an exact position write the curTick field directly instead of ticking
 * towards it.
 */
using GameShell.Timers;

namespace GameShell.Shell.Tests.Timers;

public sealed class TimerObjectTests
{
    /// <summary>
    /// A late tick does not cause several firings in one pass. With interval 100 and a first tick
    /// of 350, type 4 fires once and keeps 250, so zero ticks fire it again at 250 and 150 and then
    /// stop at 50. Type 1 likewise fires once for 350 and again after only 10 more.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int[], int[], bool[]> Schedules => new()
    {
        // name, type, st, et, tt, ticks, passes that fire, over after each pass
        { "type 0 counts up and fires every update", 0, 0, 250, 0, [100, 100, 100], [0, 1, 2], [false, false, true] },
        { "type 0 counts down", 0, 250, 0, 0, [100, 100, 100], [0, 1, 2], [false, false, true] },
        { "type 1 fires by interval then at the end", 1, 0, 300, 100, [100, 150, 100], [0, 1, 2], [false, false, true] },
        { "type 1 one interval firing per pass", 1, 0, 1000, 100, [350, 10], [0, 1], [false, false] },
        { "type 2 fires from the end on (its manager drops it there)", 2, 0, 200, 0, [100, 100, 100], [1, 2], [false, true, true] },
        { "type 2 with no length fires on a zero tick", 2, 0, 0, 0, [0], [0], [true] },
        { "type 3 fires on every update without end", 3, 0, 0, 0, [0, 100, 100], [0, 1, 2], [false, false, false] },
        { "type 4 keeps the excess in delta", 4, 0, 0, 100, [350, 0, 0, 0, 0], [0, 1, 2], [false, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void EachTypeFiresOnItsSchedule(string name, int type, int st, int et, int tt, int[] ticks, int[] firing, bool[] over)
    {
        var fired = new List<int>();
        // Declared outside the loop because the callback captures the variable itself and so
        // records the pass that is running when it fires.
        int pass = 0;
        var timer = new TimerObject("k", 1, st, et, tt, _ => fired.Add(pass), null) { TimerType = type };
        var overs = new List<bool>();
        for (pass = 0; pass < ticks.Length; pass++) overs.Add(timer.UpdateTick(ticks[pass]));
        Assert.True(firing.SequenceEqual(fired), $"{name}: fired in passes {string.Join(",", fired)}");
        Assert.Equal(over, overs);
    }

    [Fact]
    public void PausedTimerRecordsTheTickButKeepsItsStateAndNeverEnds()
    {
        // The paused tick of 70 shows in TickTime as 0.07 seconds but is not added to delta, which
        // stays at 50. The Over request waits as well: after Play, 50 more reaches the interval of
        // 100, so that update both fires and ends the timer.
        int fired = 0;
        var timer = new TimerObject("k", 1, 0, 0, 100, _ => fired++, null) { TimerType = 4 };
        timer.UpdateTick(50);
        timer.Pause();
        timer.Over();
        Assert.False(timer.UpdateTick(70));
        Assert.Equal(0.07f, timer.TickTime);
        Assert.Equal(50, timer.delta);
        Assert.Equal(0, fired);
        timer.Play();
        Assert.True(timer.UpdateTick(50));
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(2, 0, 1000, 0, true, 1)]
    [InlineData(0, 1000, 0, 0, true, 1)]
    [InlineData(1, 0, 3000, 1000, true, 1)]
    [InlineData(4, 0, 0, 1000, false, 0)]
    public void StopEndsCountingTimersOnTheirNextUpdate(int type, int st, int et, int tt, bool over, int firings)
    {
        // One millisecond is far short of these ranges, so the end and the final firing can only
        // come from Stop. Type 4 has no end to reach and simply waits for its interval of 1000.
        int fired = 0;
        var timer = new TimerObject("k", 1, st, et, tt, _ => fired++, null) { TimerType = type };
        timer.Stop();
        Assert.Equal(over, timer.UpdateTick(1));
        Assert.Equal(firings, fired);
    }

    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(4, 50, 0)]
    [InlineData(4, 100, 1)]
    public void OverEndsOnTheNextUpdate(int type, int tick, int firings)
    {
        // Over ends the timer whatever its type, but type 4 still needs a full interval to fire:
        // 50 of 100 ends silently, 100 fires once.
        int fired = 0;
        var timer = new TimerObject("k", 1, 0, 1000, 100, _ => fired++, null) { TimerType = type };
        timer.Over();
        Assert.True(timer.UpdateTick(tick));
        Assert.Equal(firings, fired);
    }

    [Fact]
    public void ResetStartsOverAndFiresAtOnceWithTheSameArguments()
    {
        // The tick of 150 passes the end at 100 and gives the first entry; the second comes from
        // Reset itself, before any further update.
        var seen = new List<object[]>();
        object[] args = ["a", 1];
        var timer = new TimerObject("k", 1, 0, 100, 0, p => seen.Add(p), args) { TimerType = 2 };
        timer.UpdateTick(150);
        timer.Pause();
        timer.Reset();
        Assert.False(timer.IsOver);
        Assert.Equal(0, timer.CurTick);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, p => Assert.Same(args, p));
        Assert.False(timer.UpdateTick(50));
    }

    [Theory]
    [InlineData(1000.05f, 1)]
    [InlineData(1000.2f, 2)]
    [InlineData(0f, 0)]
    [InlineData(1500f, 2)]
    [InlineData(2000f, 2)]
    public void CurTickRoundsUpToWholeSeconds(float curTick, int expected)
    {
        // The value is in milliseconds. A tiny excess is dropped before rounding up, so 1000.05
        // gives 1 while 1000.2 already gives 2.
        var timer = new TimerObject("k", 1, 0, 0, 0, null, null) { curTick = curTick };
        Assert.Equal(expected, timer.CurTick);
    }

    [Theory]
    [InlineData(0, 500f, 0f)]
    [InlineData(-10, 500f, 0f)]
    [InlineData(1000, 250f, 0.25f)]
    [InlineData(1000, 1500f, 1f)]
    [InlineData(1000, -500f, -0.5f)]
    public void RateIsTheShareOfTheWayCapped(int endTick, float curTick, float expected)
    {
        // The cap works only upwards: 1500 of 1000 gives 1, but -500 gives -0.5. An end of zero or
        // less gives 0 instead of a division.
        var timer = new TimerObject("k", 1, 0, endTick, 0, null, null) { curTick = curTick };
        Assert.Equal(expected, timer.Rate);
    }

    [Fact]
    public void TickPropertiesAreWholeSecondsTowardZero()
    {
        // Truncation drops the fraction on both sides of zero, so -1500 becomes -1 and not -2, and
        // 999 becomes 0.
        var timer = new TimerObject("k", 7, -1500, 1999, 999, null, null);
        Assert.Equal((7, -1, 1, 0), (timer.TimerGuid, timer.StartTick, timer.EndTick, timer.TriggerTick));
        Assert.Equal(0, timer.TimerType);
    }
}
