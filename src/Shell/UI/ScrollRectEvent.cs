using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>Relays drags on this object to a scroll view, then tells the script that a drag began, moved or ended.</summary>
public class ScrollRectEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? scrollRect;
    public Action? OnBeginCallBack;
    public Action? OnDragCallBack;
    public Action? OnEndCallBack;

    public void SetCallback(ScrollView? scrollView, Action? begin, Action? drag, Action? end)
    {
        scrollRect = scrollView;
        OnBeginCallBack = begin;
        OnDragCallBack = drag;
        OnEndCallBack = end;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        scrollRect?.OnBeginDrag(eventData);
        OnBeginCallBack?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        scrollRect?.OnDrag(eventData);
        OnDragCallBack?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scrollRect?.OnEndDrag(eventData);
        OnEndCallBack?.Invoke();
    }
}
