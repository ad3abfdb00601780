using GameShell.Engine.UI;

namespace GameShell.Engine.Tweening;

/// <summary>Tween shortcuts for a graphic's colour; the graphic is the tween's target.</summary>
public static class GraphicTweens
{
    public static Tween ColorTo(this Graphic graphic, Color endValue, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    /// <summary>Tweens only the alpha; red, green and blue stay free for others to change meanwhile.</summary>
    public static Tween FadeTo(this Graphic graphic, float endAlpha, float duration) =>
        Tween.ToAlpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic);
}
