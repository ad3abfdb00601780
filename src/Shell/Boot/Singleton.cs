namespace GameShell.Boot;

/// <summary>Process-wide holder of one plain object, created on first use. Main thread only, so no lock.</summary>
public class Singleton<T> where T : class, new()
{
    protected static T? _instance;

    public static T Instance => _instance ??= new T();
}
