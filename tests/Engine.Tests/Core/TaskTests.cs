/*
 * Checks when tasks started on a component resume, and what ends them. Routines write to _log as
 * they run, and the tests step the host and compare the entries. StartTask runs a routine up to
 * its first yield at once; what it yields then decides when the rest runs. The owner is a Recorder
 * because its OnUpdate hook lets a test start a task in the middle of a frame.
 */
using System.Collections;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Tasks;

namespace GameShell.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _log = new();
    private readonly Recorder _owner;

    public TaskTests() => _owner = new SceneObject("owner").AddComponent<Recorder>();

    public void Dispose() => _host.Dispose();

    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Logs the frame number on both sides of a single wait, so two entries mean the task ran to
    /// its end and one means it is still waiting or was ended.
    /// </summary>
    private IEnumerator Routine(object? wait)
    {
        _log.Add($"before@{Clock.FrameCount}");
        yield return wait;
        _log.Add($"after@{Clock.FrameCount}");
    }

    /// <summary>
    /// The number is the frame in which a wait begun during frame 1 must resume, with frames of
    /// 0.01 s.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "next", 2 },
        { "end", 1 },
        { "fixed", 2 }, // the second 0.01 s completes the first fixed step
        { "seconds", 4 }, // 0.025 s after 0.01 s is due at 0.035 s
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesInItsFrame(string kind, int resumeFrame)
    {
        object? wait = kind switch
        {
            "next" => null,
            "end" => EndOfFrame.Instance,
            "fixed" => FixedStep.Instance,
            _ => new Seconds(0.025f),
        };
        // Starting inside Update puts the start in frame 1, before that frame's end, so the "end"
        // wait can still finish in the same frame.
        _owner.OnUpdate = r => { if (Clock.FrameCount == 1) r.StartTask(Routine(wait)); };
        _host.Step(5, 0.01f);
        Assert.Equal(["before@1", $"after@{resumeFrame}"], _log);
    }

    [Fact]
    public void NestedRoutineRunsInsideAndTheOuterGoesOnAfterIt()
    {
        // Inner runs up to its own yield within the same StartTask call. When it finishes, Outer
        // goes on in that same frame without waiting for another.
        IEnumerator Inner() { _log.Add("inner1"); yield return null; _log.Add("inner2"); }
        IEnumerator Outer() { _log.Add("outer1"); yield return Inner(); _log.Add("outer2"); }
        _owner.StartTask(Outer());
        Assert.Equal(["outer1", "inner1"], _log);
        _host.Step(0.01f);
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], _log);
    }

    [Fact]
    public void WaitableIsPolledEachFrameUntilDone()
    {
        var flag = new Flag();
        var task = _owner.StartTask(Routine(flag));
        // Three frames with the flag unset must not resume the routine, so only the entry before
        // the wait is there.
        _host.Step(3, 0.01f);
        Assert.Single(_log);
        flag.IsDone = true;
        _host.Step(0.01f);
        Assert.Equal(2, _log.Count);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void TaskHandleCanBeAwaitedAndStoppedTasksDoNotResume()
    {
        // Two routines could log an "after" entry, this one and the stopped one. A count of one
        // together with "waiter" shows that only the stopped one failed to resume.
        var inner = _owner.StartTask(Routine(null));
        IEnumerator Waiter() { yield return inner; _log.Add("waiter"); }
        _owner.StartTask(Waiter());
        var stopped = _owner.StartTask(Routine(null));
        stopped.Stop();
        _host.Step(0.01f);
        _host.Step(0.01f);
        Assert.Equal(1, _log.Count(l => l.StartsWith("after")));
        Assert.Contains("waiter", _log);
    }

    [Fact]
    public void TasksEndWhenTheirObjectIsDeactivated()
    {
        _owner.StartTask(Routine(null));
        _owner.SceneObject.SetActive(false);
        _host.Step(0.01f);
        Assert.Single(_log);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatTask()
    {
        // Yielding first moves the throw out of StartTask and into the next step, where the other
        // task is due as well.
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("boom"); }
        var errors = new List<string>();
        EngineLog.Hook hook = (m, _, k) => { if (k == LogKind.Exception) errors.Add(m); };
        EngineLog.MessageLogged += hook;
        try
        {
            _owner.StartTask(Faulty());
            _owner.StartTask(Routine(null));
            _host.Step(0.01f);
        }
        finally { EngineLog.MessageLogged -= hook; }
        Assert.Equal(["InvalidOperationException: boom"], errors);
        Assert.Equal(2, _log.Count);
    }
}
