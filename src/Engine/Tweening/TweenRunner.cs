/*
 * Holds the registered tweens and steps the playing ones on each Update. Tweens add themselves on
 * construction and leave through Remove when killed or when a sequence takes them over. An
 * exception during a step, callbacks included, is logged and kills that tween.
 */
namespace GameShell.Engine.Tweening;

/// <summary>Advances the live tweens of one engine once a frame, in its animation phase.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Remove(Tween tween)
    {
        _tweens.Remove(tween);
        tween.Runner = null;
    }

    public int KillTarget(object target, bool complete)
    {
        // Copied first, because Kill takes tweens out of the list being searched.
        var hits = _tweens.Where(t => Equals(t.Target, target)).ToArray();
        foreach (var t in hits) t.Kill(complete);
        return hits.Length;
    }

    public IReadOnlyList<Tween> Of(object target) => _tweens.Where(t => Equals(t.Target, target)).ToArray();

    public void Update()
    {
        if (_tweens.Count == 0) return;
        int frame = Clock.FrameCount;
        // Walking a copy lets callbacks start or kill tweens meanwhile; those killed by then are
        // skipped below.
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsKilled || !t.IsPlaying || t.PlayFrame == frame) continue;
            // A tween must not write into an object that is gone.
            if (IsGone(t.Target)) { t.Kill(); continue; }
            try { t.Advance(t.IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                t.Kill();
            }
        }
    }

    private static bool IsGone(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        Node n => n.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}
