using GameShell.Profiling;

namespace GameShell.Shell.Tests.Profiling;

public sealed class ZoneLogTests
{
    [Fact]
    public async Task Zones_stay_in_order_across_blocks_another_thread_makes_ready_and_past_the_capacity_are_only_counted()
    {
        var log = new ZoneLog();
        using var stop = new CancellationTokenSource();
        // As the sampler does, every millisecond; here as often as it can, to meet every hand-over.
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                log.PrepareBlock();
                Thread.Yield();
            }
        });
        for (int i = 0; i < ZoneLog.Capacity + 10; i++) log.Add(new ZoneEvent(i % 7, 1, i, i + 1));
        stop.Cancel();
        await sampler;

        Assert.Equal(ZoneLog.Capacity, log.Count);
        Assert.Equal(10, log.Dropped);
        long next = 0;
        foreach (var zone in log.All())
        {
            if (zone.Start != next || zone.End != next + 1 || zone.Frame != next % 7) Assert.Fail($"zone {next} reads {zone.Start}..{zone.End} frame {zone.Frame}");
            next++;
        }
        Assert.Equal(ZoneLog.Capacity, next);
    }
}
