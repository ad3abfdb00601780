namespace GameShell.Engine.Tasks;

/// <summary>Yielded by a task to resume once this much scaled time has passed.</summary>
public sealed class Seconds
{
    public Seconds(float duration) => Duration = duration;

    public float Duration { get; }
}
