using System.Reflection;

namespace GameShell.Script;

/// <summary>What scripts see for a native event: <c>obj.someEvent:Add(f)</c> and <c>obj.someEvent:Remove(f)</c>.</summary>
internal sealed class ScriptEvent(object target, EventInfo info)
{
    // Handlers by the script function they came from, so Remove finds the delegate that Add made.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, List<(EventInfo Event, ScriptFunction Function, Delegate Handler)>> Handlers = new();

    public void Add(ScriptFunction function)
    {
        var handler = DelegateFactory.Create(info.EventHandlerType!, function);
        info.AddEventHandler(target, handler);
        Handlers.GetOrCreateValue(target).Add((info, function, handler));
    }

    public void Remove(ScriptFunction function)
    {
        if (!Handlers.TryGetValue(target, out var list)) return;
        int i = list.FindIndex(h => h.Event == info && function.Runtime.SameValue(h.Function, function));
        if (i < 0) return;
        info.RemoveEventHandler(target, list[i].Handler);
        list.RemoveAt(i);
    }
}
