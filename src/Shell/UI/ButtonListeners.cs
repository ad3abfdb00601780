using GameShell.Diag;
using GameShell.Script;

namespace GameShell.UI;

/// <summary>One event's listeners of a button: no listener twice, a script function counting as the same listener each time it is passed.</summary>
internal static class ButtonListeners
{
    public static bool Contains(List<UIButtonEventListener> list, UIButtonEventListener? listener) =>
        listener != null && list.Exists(l => DelegateFactory.SameCallable(l, listener));

    public static void Add(List<UIButtonEventListener> list, UIButtonEventListener? listener)
    {
        if (listener != null && !Contains(list, listener)) list.Add(listener);
    }

    public static void Remove(List<UIButtonEventListener> list, UIButtonEventListener? listener)
    {
        if (listener == null) return;
        int i = list.FindIndex(l => DelegateFactory.SameCallable(l, listener));
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Calls every listener in the order added; a failing listener is logged and the others still run.</summary>
    public static void Invoke(List<UIButtonEventListener> list, UIButton? button)
    {
        foreach (var listener in list.ToArray())
        {
            try { listener(button); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
