using System.Diagnostics;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;

namespace GameShell.Boot;

/// <summary>
/// Runs many sessions in one process on a few threads (headless clients, bots). Each thread makes its share of the
/// sessions itself, one at a time and only while those already made are ahead of their schedule, and runs each one's
/// frames at its game's frame rate, sleeping while none is due (those due within a few milliseconds run together, so
/// the thread wakes a few times a frame, not once per session). A session is used by its thread only. A session
/// whose game quits ends with its exit code; one whose start fails, or whose frame throws, is logged and ended alone,
/// and the others go on as before.
/// </summary>
public sealed class SessionHost
{
    private const int DefaultFrameRate = 60;
    private const double MostStartWait = 1.0;
    private const double EarlySlack = 0.004;
    private readonly int _count;
    private readonly int _threads;
    private readonly Func<int, ShellSession> _start;
    private readonly List<ShellSession> _live = new();
    private volatile bool _quitAll;

    /// <param name="start">Makes and boots the session of an index (0 to count - 1), on the thread that will run it.</param>
    public SessionHost(int count, int threads, Func<int, ShellSession> start)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        _count = count;
        _threads = Math.Clamp(threads, 1, count);
        _start = start;
    }

    /// <summary>Runs every session until each has ended; the outcomes by index.</summary>
    public IReadOnlyList<SessionOutcome> Run()
    {
        var outcomes = new SessionOutcome[_count];
        var threads = Enumerable.Range(0, _threads)
            .Select(t => new Thread(() => RunShare(t, outcomes)) { IsBackground = true, Name = $"sessions {t}" })
            .ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        return outcomes;
    }

    /// <summary>From any thread (a signal): every running session's game is asked to quit, and no more start.</summary>
    public void QuitAll()
    {
        _quitAll = true;
        ShellSession[] live;
        lock (_live) live = _live.ToArray();
        foreach (var session in live)
            using (session.Runtime.Enter()) Application.Quit();
    }

    private void RunShare(int thread, SessionOutcome[] outcomes)
    {
        var clock = Stopwatch.StartNew();
        var pending = new Queue<int>(Enumerable.Range(0, _count).Where(i => i % _threads == thread));
        var running = new List<Running>();
        double lastStart = 0;
        while (pending.Count > 0 || running.Count > 0)
        {
            double now = clock.Elapsed.TotalSeconds;
            double nextDue = double.MaxValue;
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var r = running[i];
                // Sessions due a little later run now too; their schedules stay their own.
                if (r.Due <= now + EarlySlack && !Frame(r, outcomes, now))
                {
                    running.RemoveAt(i);
                    continue;
                }
                nextDue = Math.Min(nextDue, r.Due);
            }
            // A start takes many frames' time: it is made while every running session is ahead of its schedule, so
            // the sessions already playing keep their frame rate while the others start (on a thread that never gets
            // ahead, one a second all the same).
            double at = clock.Elapsed.TotalSeconds;
            if (pending.Count > 0 && (running.Count == 0 || at < nextDue || at - lastStart >= MostStartWait))
            {
                lastStart = at;
                int index = pending.Dequeue();
                if (_quitAll) outcomes[index] = new SessionOutcome(index, 0, null);
                else if (Start(index, outcomes) is { } session) running.Add(new Running(index, session, clock.Elapsed.TotalSeconds));
                continue;
            }
            // Whole milliseconds, rounded up: a sleep of less than one is no sleep, and the thread would spin.
            double wait = nextDue - EarlySlack - clock.Elapsed.TotalSeconds;
            if (wait > 0 && running.Count > 0) Thread.Sleep((int)Math.Ceiling(Math.Min(wait, 0.1) * 1000));
        }
    }

    private ShellSession? Start(int index, SessionOutcome[] outcomes)
    {
        ShellSession session;
        try { session = _start(index); }
        catch (Exception e)
        {
            outcomes[index] = new SessionOutcome(index, 1, $"start-up failed: {e.Message}");
            return null;
        }
        lock (_live) _live.Add(session);
        if (_quitAll) using (session.Runtime.Enter()) Application.Quit();
        return session;
    }

    /// <summary>One frame of a session, then whether it goes on; a session that ends is disposed and its outcome kept.</summary>
    private bool Frame(Running r, SessionOutcome[] outcomes, double now)
    {
        var session = r.Session;
        SessionOutcome? ended = null;
        try
        {
            session.Tick();
            if (Application.QuitRequested || Application.FailureReason != null)
                ended = new SessionOutcome(r.Index, Application.FailureReason != null ? 1 : Application.ExitCode, Application.FailureReason);
        }
        catch (Exception e)
        {
            using (session.Runtime.Enter()) Log.Exception(e);
            ended = new SessionOutcome(r.Index, 1, $"its frame threw {e.GetType().Name}: {e.Message}");
        }
        if (ended != null)
        {
            using (session.Runtime.Enter()) ended = ended with { Frames = Clock.FrameCount, Seconds = now - r.Started };
        }
        else
        {
            int rate;
            using (session.Runtime.Enter()) rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
            // Due times advance by whole periods; a session that fell more than a period behind starts its schedule again.
            double period = 1.0 / rate;
            r.Due += period;
            if (r.Due < now - period) r.Due = now;
            return true;
        }
        outcomes[r.Index] = ended;
        lock (_live) _live.Remove(session);
        try { session.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"session {r.Index}: ending it failed: {e.Message}"); }
        return false;
    }

    private sealed class Running(int index, ShellSession session, double started)
    {
        public int Index { get; } = index;
        public ShellSession Session { get; } = session;
        public double Started { get; } = started;
        public double Due { get; set; } = started;
    }
}
