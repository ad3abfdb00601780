namespace GameShell.Engine.Core;

/// <summary>
/// Where a component is in its life. The steps it can take, each with the call that goes with it:
/// Created -> Awake (Awake); Awake -> Enabled (OnEnable); Enabled -> Running (Start);
/// Enabled -> Awake and Running -> Disabled (OnDisable); Disabled -> Running (OnEnable);
/// Created, Awake or Disabled -> Destroyed (OnDestroy, when it had woken). A running component is
/// always disabled before it is destroyed.
/// </summary>
public enum ComponentState
{
    /// <summary>Added to an object that has never been active; Awake has not run.</summary>
    Created,
    /// <summary>Awake ran; not enabled, and never started.</summary>
    Awake,
    /// <summary>Enabled; Start runs before its first update.</summary>
    Enabled,
    /// <summary>Started and enabled: it receives the per-frame calls.</summary>
    Running,
    /// <summary>Started once, now disabled (or on an inactive object).</summary>
    Disabled,
    /// <summary>Gone; nothing is called any more.</summary>
    Destroyed,
}
