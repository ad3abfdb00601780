namespace GameShell.Engine.Tweening;

/// <summary>Tween shortcuts for a node's placement; the node is the tween's target.</summary>
public static class NodeTweens
{
    public static Tween ScaleTo(this Node node, Vector3 endValue, float duration) =>
        Tween.To(() => node.LocalScale, v => node.LocalScale = v, endValue, duration).SetTarget(node);

    public static Tween ScaleTo(this Node node, float endValue, float duration) =>
        node.ScaleTo(new Vector3(endValue, endValue, endValue), duration);

    public static Tween MoveLocalTo(this Node node, Vector3 endValue, float duration) =>
        Tween.To(() => node.LocalPosition, v => node.LocalPosition = v, endValue, duration).SetTarget(node);

    /// <summary>Moves only the local y; x and z stay free for others to change meanwhile.</summary>
    public static Tween MoveLocalYTo(this Node node, float endValue, float duration) =>
        Tween.To(() => node.LocalPosition.y, y => { var p = node.LocalPosition; p.y = y; node.LocalPosition = p; }, endValue, duration).SetTarget(node);

    public static Tween MoveLocalXTo(this Node node, float endValue, float duration) =>
        Tween.To(() => node.LocalPosition.x, x => { var p = node.LocalPosition; p.x = x; node.LocalPosition = p; }, endValue, duration).SetTarget(node);

    /// <summary>Kills every tween of the node.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Tween.KillAll(node, complete);
}
