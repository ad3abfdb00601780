namespace GameShell.Engine.Web;

/// <summary>
/// Request time-outs of one engine, counted on its clock (wall time in a window, the given deltas when a
/// host steps time), so a time-out follows the frames like every other time rule.
/// </summary>
internal sealed class WebDeadlines
{
    private readonly List<(float At, Action Expire)> _pending = new();

    public void Add(float seconds, Action expire) => _pending.Add((Clock.RealtimeSinceStartup + seconds, expire));

    public void Check()
    {
        if (_pending.Count == 0) return;
        float now = Clock.RealtimeSinceStartup;
        var due = _pending.Where(p => p.At <= now).ToArray();
        if (due.Length == 0) return;
        _pending.RemoveAll(p => p.At <= now);
        foreach (var (_, expire) in due) expire();
    }
}
