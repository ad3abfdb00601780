using System.Globalization;
using GameShell.Engine.Core;
using GameShell.Engine.Animation;
using GameShell.Engine.Math;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;

namespace GameShell.Util;

/// <summary>Helpers on nodes, scene objects, vectors and texts; scripts call them as methods of those objects.</summary>
public static class Extensions
{
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static Component GetOrAddComponent(this SceneObject obj, Type type) =>
        obj.GetComponent(type) ?? obj.AddComponent(type);

    public static T GetOrAddComponent<T>(this Node node) where T : Component, new() => node.SceneObject.GetOrAddComponent<T>();

    public static Component GetOrAddComponent(this Node node, Type type) => node.SceneObject.GetOrAddComponent(type);

    public static Node[] GetChilds(this Node node) => node.Children.ToArray();

    public static void UnActiveAllChild(this Node node, params string[] skip) => SetChildrenActive(node, false, skip);

    public static void ActiveAllChild(this Node node, params string[] skip) => SetChildrenActive(node, true, skip);

    public static bool Contains<T>(this IList<T> sequence, T value)
    {
        var comparer = EqualityComparer<T>.Default;
        foreach (var item in sequence)
            if (comparer.Equals(item, value)) return true;
        return false;
    }

    public static Vector2 ToVector2(this Vector3 v) => new(v.x, v.y);

    /// <summary>Equal on the ground plane: x and z within 1e-7; height is ignored.</summary>
    public static bool RealEqual(this Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) <= 1e-7f && MathF.Abs(a.z - b.z) <= 1e-7f;

    public static bool VeryClose(this Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1.0f;

    public static byte ToByte(this string? text) =>
        string.IsNullOrEmpty(text) ? (byte)0 : byte.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static int ToInt32(this string? text) =>
        string.IsNullOrEmpty(text) ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ToInt64(this string? text) =>
        string.IsNullOrEmpty(text) ? 0L : long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Decimal notation with a point, optionally signed and with an exponent, whatever the machine's culture.</summary>
    public static float ToFloat(this string? text) =>
        string.IsNullOrEmpty(text) ? 0f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static void DropDownAddOptions(this DropDown dropDown, List<string> options) => dropDown.AddOptions(options);

    /// <summary>A tween of the skeletal graphic's colour, with the graphic as the tween's target.</summary>
    public static Tween DOColor(this SkeletonGraphic graphic, Color endValue, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    /// <summary>A tween of the skeletal graphic's alpha, with the graphic as the tween's target.</summary>
    public static Tween DOFade(this SkeletonGraphic graphic, float endValue, float duration) =>
        Tween.ToAlpha(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    private static void SetChildrenActive(Node node, bool active, string[] skip)
    {
        foreach (var child in node.GetChilds())
            if (!skip.Contains(child.Name)) child.SceneObject.SetActive(active);
    }
}
