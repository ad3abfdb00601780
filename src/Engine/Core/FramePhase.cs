namespace GameShell.Engine.Core;

/// <summary>The points of a frame where engine systems plug in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Polling the window's input.</summary>
    Input,
    /// <summary>Turning the pointer into UI events.</summary>
    PointerEvents,
    /// <summary>Right after components' Update, before next-frame tasks: per-frame callbacks of the hosted scripts.</summary>
    ScriptUpdates,
    /// <summary>After components' Update and next-frame tasks: tweens and animations.</summary>
    Animate,
    /// <summary>Rectangle layout and mesh fills.</summary>
    Layout,
    /// <summary>Submitting draw calls to the backend.</summary>
    Draw,
}
