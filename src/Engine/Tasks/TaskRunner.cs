/*
 * Steps iterator routines kept in one list, each handle holding a stack of nested iterators. Start
 * runs a routine at once up to its first wait; Advance records that wait in the handle, and the
 * three Run methods later pick out the handles whose wait matches their phase. Stopping a task
 * only marks its handle done, and the next Resume pass drops it.
 */
using System.Collections;
using GameShell.Engine.Core;

namespace GameShell.Engine.Tasks;

/// <summary>Runs the resumable tasks of all components at their frame phases.</summary>
public sealed class TaskRunner
{
    private readonly List<TaskHandle> _tasks = new();

    /// <summary>
    /// Includes tasks already done until a Resume pass sweeps them out.
    /// </summary>
    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a task on inactive object '{owner.Name}'.");
        var task = new TaskHandle(owner, routine);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.Stop();
    }

    internal void StopAllIn(SceneObject root)
    {
        foreach (var t in _tasks)
            if (t.Owner.SceneObject.Node.IsChildOf(root.Node)) t.Stop();
    }

    /// <summary>Resumes tasks waiting for the next frame, for time or for an object.</summary>
    internal void RunFrame() => Resume(static (t, frame) => t.YieldFrame < frame && t.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => Clock.Time >= t.ResumeAt,
        WaitKind.Object => t.WaitingOn!.IsDone,
        _ => false,
    });

    internal void RunEndOfFrame() => Resume(static (t, _) => t.Wait == WaitKind.EndOfFrame);

    internal void RunFixedStep() => Resume(static (t, _) => t.Wait == WaitKind.FixedStep);

    private void Resume(Func<TaskHandle, int, bool> ready)
    {
        int frame = Clock.FrameCount;
        int count = _tasks.Count; // tasks started during this walk wait for their own phase
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && ready(t, frame)) Advance(t);
        }
        // Removal waits until the walk is over, since the index and count above rely on the list
        // not shrinking.
        _tasks.RemoveAll(static t => t.IsDone);
    }

    private static void Advance(TaskHandle t)
    {
        while (!t.IsDone)
        {
            var top = t.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                // A throw in a nested routine ends the whole task; the enclosing routines are not
                // resumed.
                t.Finish();
                return;
            }
            if (!more)
            {
                t.Frames.Pop();
                if (t.Frames.Count == 0) { t.Finish(); return; }
                continue; // the enclosing routine goes on in the same step
            }
            // RunFrame asks for a later frame than this one, so even Seconds(0) waits until the
            // next frame.
            t.YieldFrame = Clock.FrameCount;
            t.WaitingOn = null;
            switch (top.Current)
            {
                // A nested routine starts at once: the loop steps it before the enclosing one
                // moves again.
                case IEnumerator nested: t.Frames.Push(nested); continue;
                case EndOfFrame: t.Wait = WaitKind.EndOfFrame; return;
                case FixedStep: t.Wait = WaitKind.FixedStep; return;
                // Yielding Seconds(0.5) at time 12 resumes in the first RunFrame at 12.5 or later.
                case Seconds s: t.Wait = WaitKind.Seconds; t.ResumeAt = Clock.Time + s.Duration; return;
                case IWaitable w: t.Wait = WaitKind.Object; t.WaitingOn = w; return;
                default: t.Wait = WaitKind.NextFrame; return;
            }
        }
    }
}
