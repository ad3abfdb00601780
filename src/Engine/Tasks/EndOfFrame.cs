namespace GameShell.Engine.Tasks;

/// <summary>Yielded by a task to resume after this frame has been drawn.</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
}
