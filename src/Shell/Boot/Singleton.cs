using GameShell.Engine.Core;

namespace GameShell.Boot;

/// <summary>The session's one plain object of a type, created on first use. A session runs on one thread at a time, so no lock.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly RuntimeLocal<T?> _instance = new((T?)null);

    public static T Instance => _instance.Value ??= new T();
}
