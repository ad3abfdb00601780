using System.Reflection;
using GameShell.Script;

namespace GameShell.Shell.Tests.Script;

public sealed class BindingSurfaceTests
{
    /// <summary>
    /// Every delegate-typed parameter, field, property and event of every class global (and of its nested
    /// types) must be a shape a script function can become; a new service member with an unlisted shape fails here.
    /// </summary>
    [Fact]
    public void EveryCallbackSlotOfTheScriptSurfaceTakesAScriptFunction()
    {
        var refused = new List<string>();
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(ScriptClasses.Globals.Concat(LuaBindingConfig.CallableTypes));
        while (pending.TryDequeue(out var type))
        {
            if (!seen.Add(type)) continue;
            var members = TypeMembers.Of(type);
            // A nested delegate type is a callback shape, not a class whose members scripts call.
            foreach (var nested in members.NestedTypes.Values.Where(t => !typeof(Delegate).IsAssignableFrom(t))) pending.Enqueue(nested);
            foreach (var (where, slot) in CallbackSlots(members))
                if (typeof(Delegate).IsAssignableFrom(slot) && !ScriptFunctionCanBecome(slot)) refused.Add($"{type.Name}.{where}: {slot}");
        }
        Assert.True(seen.Count > 100, "the walk reached the class globals");
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    private static bool ScriptFunctionCanBecome(Type slot) => DelegateFactory.IsConvertible(slot) && LuaBindingConfig.IsCallbackShape(slot);

    private static IEnumerable<(string Where, Type Slot)> CallbackSlots(TypeMembers members)
    {
        var groups = members.InstanceMethods.Values.Concat(members.StaticMethods.Values);
        if (members.Constructors != null) groups = groups.Append(members.Constructors);
        foreach (var group in groups)
            foreach (var method in group.Methods)
                foreach (var p in method.GetParameters())
                    yield return ($"{group.Name}({p.Name})", Unwrapped(p.ParameterType));
        foreach (var (name, member) in members.InstanceValues.Concat(members.StaticValues))
            yield return (name, member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType);
        foreach (var (name, e) in members.Events) yield return (name, e.EventHandlerType!);
    }

    private static Type Unwrapped(Type t) => t.IsByRef ? t.GetElementType()! : t;
}
