namespace GameShell.Update;

/// <summary>
/// The trial of a first start, the one mechanism for a staged set and for a persistent script bundle: the client
/// that makes a first start owns it and alone judges it (<see cref="FirstStart.Failed"/>, or the record goes when it
/// started well). Another client meanwhile leaves it alone. A client gone without a verdict was cut off (killed, a
/// power cut): its start is tried once more before it counts as failed.
/// </summary>
internal static class StartTrial
{
    /// <summary>First starts that may begin before cut-off ones count as a failure.</summary>
    public const int MaxStarts = 2;

    public enum Verdict
    {
        /// <summary>This client makes the first start (again, when the last one was cut off).</summary>
        Begin,
        /// <summary>Another running client makes it: this one runs the same and leaves the judging to that one.</summary>
        Underway,
        /// <summary>The first start failed: what is on trial is rolled back.</summary>
        Failed,
    }

    /// <summary>
    /// What this start makes of a trial, and why in words for the log. <paramref name="begunByEarlierPlayer"/>: a record
    /// of a player before trials had owners says a first start began, by nobody known.
    /// </summary>
    public static (Verdict Verdict, string Why) Judge(UpdateStore store, FirstStart? state, bool begunByEarlierPlayer = false)
    {
        state ??= begunByEarlierPlayer ? new FirstStart(1, null) : null;
        if (state == null || state.Owner == RunningClient.Id) return (Verdict.Begin, "");
        if (state.Failed) return (Verdict.Failed, "failed its first start");
        if (state.Owner != null && RunningClient.IsRunning(store, state.Owner))
            return (Verdict.Underway, $"is on its first start in client {state.Owner}");
        return state.Starts >= MaxStarts
            ? (Verdict.Failed, $"failed its first start (cut off {state.Starts} times)")
            : (Verdict.Begin, "its last first start was cut off; it is tried once more");
    }

    /// <summary>The record once this client begins the first start.</summary>
    public static FirstStart Begin(FirstStart? state) =>
        state?.Owner == RunningClient.Id ? state : new FirstStart((state?.Starts ?? 0) + 1, RunningClient.Id);
}
