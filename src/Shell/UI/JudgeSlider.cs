using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.UI;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.UI;

/// <summary>
/// Tells a swipe from a press: between a press inside <see cref="targetRect"/> (and outside
/// <see cref="excludeRect"/>) and the release, a move of more than <see cref="OFFSET"/> pixels along the
/// axis of <see cref="sliderType"/> (1 x, 2 y) calls back with 2 towards larger values, 1 towards smaller.
/// </summary>
public class JudgeSlider : Behaviour
{
    private const int Smaller = 1;
    private const int Larger = 2;
    private static readonly RuntimeLocal<float> _offsetLocal = new(() => 10f);
    public static float OFFSET { get => _offsetLocal.Value; set => _offsetLocal.Value = value; }

    public Vector3 lastPos;
    public Vector3 currPos;
    public int sliderType = 1;
    public RectNode? targetRect;
    public RectNode? excludeRect;
    public Action<int>? sliderCallback;

    public void SetSliderCallback(RectNode? target, Action<int>? callback, int type, RectNode? exclude)
    {
        targetRect = target;
        sliderCallback = callback;
        sliderType = type;
        excludeRect = exclude;
    }

    protected override void Update()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            if ((targetRect != null && !targetRect.ContainsScreenPoint(pointer)) || (excludeRect != null && excludeRect.ContainsScreenPoint(pointer)))
            {
                lastPos = Vector3.zero;
                return;
            }
            lastPos = new Vector3(pointer.x, pointer.y, 0);
        }
        if (lastPos == Vector3.zero || !Input.GetMouseButtonUp(0)) return;
        currPos = new Vector3(pointer.x, pointer.y, 0);
        float moved;
        switch (sliderType)
        {
            case 1: moved = currPos.x - lastPos.x; break;
            case 2: moved = currPos.y - lastPos.y; break;
            default:
                lastPos = Vector3.zero;
                return;
        }
        if (moved > OFFSET) sliderCallback?.Invoke(Larger);
        else if (-moved > OFFSET) sliderCallback?.Invoke(Smaller);
        lastPos = Vector3.zero;
    }
}
