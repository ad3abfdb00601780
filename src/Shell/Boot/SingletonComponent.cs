using GameShell.Diag;
using GameShell.Engine.Core;

namespace GameShell.Boot;

/// <summary>
/// Process-wide holder of one component on a scene object that survives scene changes: found in the
/// scene or created on first use. Once a component of the type has been destroyed (the engine tears the
/// scene down on quit) the type is marked quitting and is never recreated.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Component, new()
{
    private static readonly object _lock = new();
    private static T? _instance;
    private static bool _applicationIsQuitting;
    // The holder belongs to one engine run; a new engine (a test's host, a restarted player) starts it afresh.
    private static EngineRuntime? _runtime;

    public static bool applicationIsQuitting => OwnsCurrentRun() && _applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (!OwnsCurrentRun()) Restart();
                if (_applicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (_instance != null) return _instance;

                var found = Component.FindAll<T>();
                _instance = found.Length > 0 ? found[0] : null;
                if (found.Length > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (_instance == null)
                {
                    var holder = new SceneObject("(singleton) " + typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                    SceneObject.DontDestroyOnLoad(holder);
                }
                else
                {
                    Log.Debug("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
                }
                return _instance;
            }
        }
    }

    /// <summary>Marks the type quitting. Derived managers that override this call it too.</summary>
    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (!OwnsCurrentRun()) Restart();
            if (SceneObject.Runtime == _runtime) _applicationIsQuitting = true;
        }
    }

    private static bool OwnsCurrentRun() => EngineRuntime.HasCurrent && _runtime == EngineRuntime.Current;

    private static void Restart()
    {
        _runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        _instance = null;
        _applicationIsQuitting = false;
    }
}
