namespace GameShell.Engine.Tasks;

/// <summary>Yielded by a task to resume after the next fixed step.</summary>
public sealed class FixedStep
{
    public static readonly FixedStep Instance = new();
}
