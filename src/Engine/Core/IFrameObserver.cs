namespace GameShell.Engine.Core;

/// <summary>Told where a frame is, for a profiler: each step as it begins, and the frame's end.</summary>
public interface IFrameObserver
{
    /// <summary>The step begins; the one before it (if any) has ended. <see cref="FrameStep.Posted"/> begins a frame.</summary>
    void StepStarted(FrameStep step);

    void FrameEnded();
}
