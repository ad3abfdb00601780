using System.Reflection;

namespace GameShell.Script;

/// <summary>What scripts see for a native event: <c>obj.someEvent:Add(f)</c> and <c>obj.someEvent:Remove(f)</c>.</summary>
internal sealed class ScriptEvent(object target, EventInfo info)
{
    // One function is one delegate, so the handler Remove passes is the one Add subscribed.
    public void Add(ScriptFunction function) => info.AddEventHandler(target, function.Runtime.Delegates.For(function, info.EventHandlerType!));

    public void Remove(ScriptFunction function) => info.RemoveEventHandler(target, function.Runtime.Delegates.For(function, info.EventHandlerType!));
}
