using GameShell.Boot;
using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.Util;

namespace GameShell.Scene;

/// <summary>
/// Plays visual effects stored as templates in bundles. A play call returns an empty holder at once; the effect
/// is loaded asynchronously, copied into the holder, started and, unless it loops, recycled after its duration.
/// Effects under "Effects/UI2" and "Effects/UI" go on layer 8, sorted above the panel that contains them.
/// </summary>
public sealed partial class EffectManager : SingletonComponent<EffectManager>
{
    private const int UiLayer = 8;

    private static readonly RuntimeLocal<string> _rootNameLocal = new(() => "AsyncEffect");
    /// <summary>The name of every holder.</summary>
    public static string ROOT_NAME { get => _rootNameLocal.Value; set => _rootNameLocal.Value = value; }

    // Holders whose effect has not arrived yet; an entry leaves when its load answers, found or not.
    private readonly Dictionary<Node, PendingEffect> _pending = new(ReferenceEqualityComparer.Instance);

    private sealed class PendingEffect(bool placedInWorld)
    {
        public readonly bool PlacedInWorld = placedInWorld;
        public bool Stopped;
    }

    /// <summary>Plays an effect under <paramref name="parent"/>; <paramref name="loadedCallback"/> gets the copy once it is there.</summary>
    public Node PlayEffect(string url, Node? parent, float duration, Action? completeCallback, int sortOrderIncrease, Action<Node>? loadedCallback) =>
        PlayEffectAsync(url, parent, parent?.Position ?? Vector3.zero, Quaternion.identity, duration, completeCallback, sortOrderIncrease, loadedCallback);

    /// <summary>Plays an effect at a world position and rotation, in a holder at the scene root.</summary>
    public Node PlayEffectByPos(string url, Vector3 position, Quaternion ratation, float duration, Action? callback, int sortOrderIncrease, Action<Node>? loadedCallback) =>
        PlayEffectAsync(url, null, position, ratation, duration, callback, sortOrderIncrease, loadedCallback);

    private Node PlayEffectAsync(string url, Node? parent, Vector3 position, Quaternion rotation, float duration, Action? callback,
        int sortOrderIncrease, Action<Node>? loadedCallback)
    {
        var holder = new SceneObject(ROOT_NAME, new RectNode()).Node;
        bool placedInWorld = parent == null;
        if (placedInWorld)
        {
            holder.LocalPosition = position;
            holder.LocalRotation = rotation;
        }
        else
        {
            holder.SetParent(parent, false);
            holder.LocalPosition = Vector3.zero;
            holder.LocalRotation = Quaternion.identity;
        }
        holder.LocalScale = Vector3.one;

        var request = new PendingEffect(placedInWorld);
        _pending[holder] = request;
        var loader = ResourceManager.Instance!.LoadAssetAsync(url, (asset, _) =>
        {
            _pending.Remove(holder);
            if (asset == null || request.Stopped || ObjectUtil.IsDestroy(holder)) return;
            if (holder.Parent == null && !request.PlacedInWorld) return;
            var copy = ObjectUtil.CreateNode(asset, null, "");
            if (copy == null) return;
            PlayEffectImpl(copy.Node, holder, position, rotation, duration, callback, url);
            if (url.StartsWith("Effects/UI2", StringComparison.Ordinal))
            {
                ObjectUtil.SetLayer(copy, UiLayer);
                ObjectUtil.SetRendererLayer2(copy.Node, sortOrderIncrease);
            }
            else if (url.StartsWith("Effects/UI", StringComparison.Ordinal))
            {
                ObjectUtil.SetLayer(copy, UiLayer);
                ObjectUtil.SetRendererLayer(copy.Node, sortOrderIncrease);
            }
            loadedCallback?.Invoke(copy.Node);
        }, null);
        if (loader == null) _pending.Remove(holder);
        return holder;
    }

    private static void PlayEffectImpl(Node particleTrans, Node parent, Vector3 position, Quaternion rotation, float duration, Action? callback, string url)
    {
        particleTrans.SetParent(parent, false);
        particleTrans.LocalPosition = Vector3.zero;
        particleTrans.LocalRotation = Quaternion.identity;
        particleTrans.LocalScale = Vector3.one;
        var item = particleTrans.GetOrAddComponent<EffectItem>();
        item.InitEffect(position, duration, true, callback, url);
        item.PlayEffect();
    }

    /// <summary>Stops an effect given its holder; one that has not arrived yet never appears.</summary>
    public void StopEffect(Node? partilceTrans)
    {
        if (ObjectUtil.IsDestroy(partilceTrans) || partilceTrans!.Name != ROOT_NAME) return;
        var item = partilceTrans.SceneObject.GetComponentInChildren<EffectItem>();
        partilceTrans.SetParent(null, true);
        if (item != null) item.StopEffect();
        else if (_pending.TryGetValue(partilceTrans, out var request)) request.Stopped = true;
    }

    /// <summary>Restarts every animator under <paramref name="trans"/>, hidden ones included, at its first clip.</summary>
    public void PlayAllAnimation(Node trans) =>
        RestartAnimators(trans.SceneObject.GetComponentsInChildren<Animator>(includeInactive: true));

    internal static void RestartAnimators(Animator[] animators)
    {
        for (int i = animators.Length - 1; i >= 0; i--)
            if (animators[i].Controller is { AnimationClips.Count: > 0 } controller)
                animators[i].Play(controller.AnimationClips[0].Name, -1, 0f);
    }
}
