namespace GameShell.Script;

/// <summary>Told of every call native code makes into scripts, for a profiler.</summary>
public interface IScriptCallObserver
{
    /// <summary>The function at <paramref name="functionIndex"/> of the state's stack is about to be called.</summary>
    void Calling(IntPtr state, int functionIndex);

    /// <summary>The call announced last has returned or failed.</summary>
    void Returned();
}
