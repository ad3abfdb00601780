using BenchmarkDotNet.Attributes;
using GameShell.Engine.Core;
using GameShell.Timers;

namespace GameShell.Bench;

/// <summary>One timer pass over 10,000 running delays, against a bare loop doing the same arithmetic on 10,000 objects.</summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
public class TimerPassBench
{
    private const int Count = 10_000;
    private EngineHost _host = null!;
    private TimeManager _manager = null!;
    private Counter[] _counters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _manager = TimeManager.Instance!;
        for (int i = 0; i < Count; i++)
        {
            int n = i;
            // Long intervals: the pass itself is measured, not the callbacks.
            _manager.AddDelay("bench", 3600f, _ => n++, 0);
        }
        _counters = Enumerable.Range(0, Count).Select(_ => new Counter { Trigger = 3_600_000 }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareLoop()
    {
        int fired = 0;
        var counters = _counters;
        for (int i = 0; i < counters.Length; i++)
        {
            var c = counters[i];
            c.Elapsed += 16;
            c.Delta += 16;
            if (c.Delta >= c.Trigger) { c.Delta -= c.Trigger; fired++; }
        }
        return fired;
    }

    [Benchmark]
    public void TimerPass() => _manager.UpdateAllTimers(0.016f);

    private sealed class Counter
    {
        public float Elapsed;
        public int Delta;
        public int Trigger;
    }
}
