/*
 * Turns drag callbacks into journal entries through the inherited Note.
 */
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

/// <summary>A pointer recorder that also takes drags.</summary>
public sealed class DragRecorder : PointerRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Note("begin-drag", e);
    /// <summary>
    /// Signed whole x delta: 12 gives drag+12, -3 gives drag-3, 0 gives drag+0.
    /// </summary>
    public void OnDrag(PointerEventData e) => Note($"drag{e.Delta.x:+0;-0}", e);
    public void OnEndDrag(PointerEventData e) => Note("end-drag", e);
}
