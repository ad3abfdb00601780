using System.Numerics;
using Vector2 = GameShell.Engine.Math.Vector2;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.Engine.UI;

/// <summary>
/// The camera that draws the screen-space canvases. The UI world is laid out in screen pixels with the
/// origin at the bottom left and the camera looks along +z, so a world point's screen position is its x and y.
/// Root canvases are scaled so that the reference resolution fits the window.
/// </summary>
public sealed class UiCamera : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    [Serialized] private Vector2 _referenceResolution = DefaultReferenceResolution;

    /// <summary>The first enabled UI camera, if any.</summary>
    public static UiCamera? Main => EngineRuntime.HasCurrent ? EngineRuntime.Current.Ui.MainCamera : null;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>How much root canvases are scaled in the current window.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height, _referenceResolution);

    /// <summary>The largest scale at which the reference resolution still fits in the window.</summary>
    public static float ScaleFor(int width, int height, Vector2 reference)
    {
        if (reference.x <= 0 || reference.y <= 0 || width <= 0 || height <= 0) return 1f;
        return MathF.Min(width / reference.x, height / reference.y);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;

    /// <summary>Converts a screen point into a rectangle's local space; false (and zero) when the rectangle is edge-on or degenerate.</summary>
    public bool ScreenPointToLocalPointInRectangle(RectNode rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPoint(rect, screenPoint, out localPoint);

    public bool RectangleContainsScreenPoint(RectNode rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>Casts the screen point's view ray onto the node's plane and returns the hit in the node's space.</summary>
    internal static bool ScreenPointToLocalPoint(Node node, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        var m = node.LocalToWorld;
        float nz = m.M33;
        if (MathF.Abs(nz) < 1e-6f || !node.TryGetWorldToLocal(out var inverse)) return false;
        float z = m.M43 - ((screenPoint.x - m.M41) * m.M31 + (screenPoint.y - m.M42) * m.M32) / nz;
        var local = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(screenPoint.x, screenPoint.y, z), inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    protected override void OnEnable() => SceneObject.Runtime.Ui.AddCamera(this);

    protected override void OnDisable() => SceneObject.Runtime.Ui.RemoveCamera(this);
}
