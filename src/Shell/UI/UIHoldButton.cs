/*
 * Works as a small state machine: a pointer press arms a timer, the per-frame update runs it and
 * then notifies the hold listeners, and release or exit clears both flags.
 */
using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>A button that, once pressed for more than half a second, calls its hold listeners every frame until released.</summary>
public class UIHoldButton : UIBase, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float HoldDelay = 0.5f;

    private readonly List<UIButtonEventListener> _onHold = new();
    public bool isDown;
    public bool isStartDown;
    public float holdTime;

    public event UIButtonEventListener onHold { add => ButtonListeners.Add(_onHold, value); remove => ButtonListeners.Remove(_onHold, value); }

    public void AddEventListener(UIButtonEventListener listener) => ButtonListeners.Add(_onHold, listener);

    public void RemoveEventListener(UIButtonEventListener listener) => ButtonListeners.Remove(_onHold, listener);

    public bool HasEventListener(List<UIButtonEventListener> list, UIButtonEventListener listener) => ButtonListeners.Contains(list, listener);

    /// <summary>
    /// Leaves the listeners registered, unlike the reset of UIButton, and keeps holdTime until the
    /// next press zeroes it.
    /// </summary>
    public void Reset()
    {
        isDown = false;
        isStartDown = false;
    }

    protected override void Update()
    {
        if (isStartDown)
        {
            holdTime += Clock.DeltaTime;
            // Strictly greater: with frames of 0.2 s the sums are 0.2, 0.4 and 0.6, so the third
            // frame starts the hold.
            if (holdTime > HoldDelay)
            {
                isDown = true;
                isStartDown = false;
            }
        }
        // Tested after the timer step, so the frame that crosses the delay already notifies.
        if (isDown) ButtonListeners.Invoke(_onHold, null);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        holdTime = 0f;
        isDown = false;
        isStartDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => Reset();

    /// <summary>
    /// Sliding back on while still pressed does not resume the hold; that takes a new press.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData eventData) => Reset();
}
