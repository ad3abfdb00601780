using System.Reflection;
using GameShell.Script;

namespace GameShell.ScriptApi;

/// <summary>The binding's members of a type flattened for documenting: one entry per overload, extension helpers marked.</summary>
internal sealed class ScriptMembers(TypeMembers members)
{
    public static ScriptMembers Of(Type type) => new(TypeMembers.Of(type));

    /// <summary>Methods called with ':'; an extension helper (a static method in an instance group) takes the object first.</summary>
    public IEnumerable<(string Name, MethodBase Method, bool IsExtension)> InstanceMethods =>
        members.InstanceMethods.SelectMany(g => g.Value.Methods.Select(m => (g.Key, m, m.IsStatic)));

    public IEnumerable<(string Name, MethodBase Method, bool IsExtension)> StaticMethods =>
        members.StaticMethods.SelectMany(g => g.Value.Methods.Select(m => (g.Key, m, false)));

    public IEnumerable<MemberInfo> InstanceValues => members.InstanceValues.Values;
    public IEnumerable<MemberInfo> StaticValues => members.StaticValues.Values;
    public IEnumerable<EventInfo> Events => members.Events.Values;
    public IEnumerable<Type> NestedTypes => members.NestedTypes.Values;
    public PropertyInfo? Indexer => members.Indexer;
    public IEnumerable<MethodBase> Constructors => members.Constructors?.Methods ?? [];
}
