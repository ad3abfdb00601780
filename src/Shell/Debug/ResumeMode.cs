namespace GameShell.Debug;

/// <summary>How the game goes on after a stop.</summary>
public enum ResumeMode
{
    Continue,
    /// <summary>Stop at the next line anywhere.</summary>
    StepIn,
    /// <summary>Stop at the next line of the stopped function or of a caller.</summary>
    StepOver,
    /// <summary>Stop at the next line of a caller.</summary>
    StepOut,
    /// <summary>The client left: the hook is already gone.</summary>
    Detach,
}
