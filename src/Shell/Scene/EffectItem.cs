using System.Collections;
using GameShell.Diag;
using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Tasks;
using GameShell.Resources;

namespace GameShell.Scene;

public sealed partial class EffectManager
{
    /// <summary>Runs one effect copy: starts its animations and, unless it loops, recycles it after its duration.</summary>
    public sealed class EffectItem : Behaviour
    {
        public Animator[]? animators;
        public LegacyAnimation[]? animations;
        /// <summary>World position used when the effect is not attached to a holder.</summary>
        public Vector3 targetPos;
        public bool isAsChild;
        /// <summary>The duration was exactly -1: never recycled automatically.</summary>
        public bool loop;
        public float time;
        public Action? callback;
        public string url = string.Empty;

        public void InitEffect(Vector3 pos, float duration, bool isAsChild, Action? callback, string url)
        {
            this.isAsChild = isAsChild;
            targetPos = pos;
            time = duration;
            loop = duration == -1f;
            this.callback = callback;
            this.url = url;
            SceneObject.SetActive(false);
            animators ??= GetComponentsInChildren<Animator>(includeInactive: true);
            animations ??= GetComponentsInChildren<LegacyAnimation>(includeInactive: true);
        }

        public void PlayEffect()
        {
            SceneObject.SetActive(true);
            RestartAnimators(animators ?? []);
            var legacy = animations ?? [];
            for (int i = legacy.Length - 1; i >= 0; i--)
                if (legacy[i].Clip is { } clip) legacy[i].Play(clip.Name);
            if (!isAsChild) Node.Position = targetPos;
            if (loop) return;
            // A copy under a hidden parent cannot run the wait; it stays until its parent goes.
            if (!SceneObject.ActiveInHierarchy)
            {
                Log.Warning("EffectItem: " + url + " is not active, so it is not recycled after " + time + "s");
                return;
            }
            StartTask(Recycle());
        }

        private IEnumerator Recycle()
        {
            yield return new Seconds(time);
            callback?.Invoke();
            StopEffect();
        }

        /// <summary>Destroys the holder with everything under it and lets the effect's cached template go when allowed.</summary>
        public void StopEffect()
        {
            StopAllTasks();
            SceneObject.Destroy(Node.Parent?.SceneObject ?? SceneObject);
            ResourceManager.Instance!.RemoveAssetCache(url);
        }
    }
}
