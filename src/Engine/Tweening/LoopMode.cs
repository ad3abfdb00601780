namespace GameShell.Engine.Tweening;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Run back to the start value, then forwards again.</summary>
    Yoyo,
}
