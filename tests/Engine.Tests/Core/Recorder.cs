/*
 * Turns lifecycle callbacks into "tag.callback" entries in one static list, so tests can compare
 * the order across several components. The list is never cleared here; tests that compare it must
 * do so themselves.
 */
using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Core;

/// <summary>Writes each lifecycle call it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the hook runs, so anything the hook triggers comes later in the
    /// journal.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
