using System.Collections;
using GameShell.Engine.Core;

namespace GameShell.Engine.Tasks;

/// <summary>A running resumable task; yield it from another task to wait for it to finish.</summary>
public sealed class TaskHandle : IWaitable
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind Wait;
    internal float ResumeAt;
    internal IWaitable? WaitingOn;
    internal int YieldFrame;

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}
