namespace GameShell.Engine.Core;

/// <summary>The steps of one frame in the order <see cref="EngineRuntime.Tick"/> runs them, as a frame observer sees them.</summary>
public enum FrameStep
{
    /// <summary>Actions posted from other threads.</summary>
    Posted,
    Input,
    PointerEvents,
    FixedSteps,
    Starts,
    Updates,
    /// <summary>The scripts' per-frame callbacks, after the components' updates.</summary>
    ScriptUpdates,
    /// <summary>Resumable tasks waiting for the next frame.</summary>
    Tasks,
    Animate,
    Layout,
    Draw,
    EndOfFrame,
    /// <summary>Deferred destroys.</summary>
    Destroys,
}
