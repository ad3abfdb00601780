using System.Diagnostics;

namespace GameShell.Profiling;

/// <summary>A background thread that calls back at a steady rate until disposed; late wake-ups are made up, long stalls are not rushed.</summary>
internal sealed class SampleTimer : IDisposable
{
    private readonly Thread _thread;
    private readonly Action _tick;
    private volatile int _hz;
    private volatile bool _stopping;

    public SampleTimer(int hz, Action tick)
    {
        _tick = tick;
        _hz = hz;
        _thread = new Thread(Run) { IsBackground = true, Name = "profiler samples", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double due = 0;
        while (!_stopping)
        {
            double period = 1.0 / _hz;
            due += period;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait < -period) due = clock.Elapsed.TotalSeconds;
            // Sleeps are whole milliseconds at least: a shorter one would spin.
            else if (wait > 0) Thread.Sleep(Math.Max(1, (int)(wait * 1000)));
            if (!_stopping) _tick();
        }
    }

    /// <summary>Samples a second, changeable while it runs.</summary>
    public int Hz { get => _hz; set => _hz = value; }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
