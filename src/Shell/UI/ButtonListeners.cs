using GameShell.Diag;

namespace GameShell.UI;

/// <summary>One event's listeners of a button: no listener twice (a script function is the same delegate each time it is passed).</summary>
internal static class ButtonListeners
{
    public static bool Contains(List<UIButtonEventListener> list, UIButtonEventListener? listener) =>
        listener != null && list.Contains(listener);

    public static void Add(List<UIButtonEventListener> list, UIButtonEventListener? listener)
    {
        if (listener != null && !Contains(list, listener)) list.Add(listener);
    }

    public static void Remove(List<UIButtonEventListener> list, UIButtonEventListener? listener)
    {
        if (listener != null) list.Remove(listener);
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
