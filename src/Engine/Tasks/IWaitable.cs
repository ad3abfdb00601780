namespace GameShell.Engine.Tasks;

/// <summary>Anything a resumable task can wait on: polled once per frame until done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
