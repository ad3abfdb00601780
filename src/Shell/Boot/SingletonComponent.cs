using GameShell.Diag;
using GameShell.Engine.Core;

namespace GameShell.Boot;

/// <summary>
/// The session's holder of one component on a scene object that survives scene changes: found in the
/// session's scene or created on first use. Once a component of the type has been destroyed (the engine tears
/// the scene down on quit) the type is marked quitting in that session and is never recreated there.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Component, new()
{
    // Each engine run (a session) holds its own; outside any run there is none.
    private static readonly RuntimeLocal<Holder> _holder = new(() => new Holder());

    public static bool applicationIsQuitting => EngineRuntime.HasCurrent && _holder.Value.Quitting;

    public static T? Instance
    {
        get
        {
            if (!EngineRuntime.HasCurrent) return null;
            var holder = _holder.Value;
            lock (holder)
            {
                if (holder.Quitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (holder.Instance != null) return holder.Instance;

                var found = Component.FindAll<T>();
                holder.Instance = found.Length > 0 ? found[0] : null;
                if (found.Length > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return holder.Instance;
                }
                if (holder.Instance == null)
                {
                    var owner = new SceneObject("(singleton) " + typeof(T).Name);
                    holder.Instance = owner.AddComponent<T>();
                    SceneObject.DontDestroyOnLoad(owner);
                }
                else
                {
                    Log.Debug("[Singleton] Using instance already created: " + holder.Instance.SceneObject.Name);
                }
                return holder.Instance;
            }
        }
    }

    /// <summary>Marks the type quitting. Derived managers that override this call it too.</summary>
    protected override void OnDestroy()
    {
        var holder = _holder.Get(SceneObject.Runtime);
        lock (holder) holder.Quitting = true;
    }

    private sealed class Holder
    {
        public T? Instance;
        public bool Quitting;
    }
}
