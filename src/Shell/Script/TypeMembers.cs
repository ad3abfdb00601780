using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameShell.Script;

/// <summary>
/// What scripts can reach on one type: method groups (with the extension methods that apply to the type),
/// fields and properties, events, nested types and the indexer. Built once per type, shared by every environment;
/// also the one description of the script API that tools write annotations from.
/// </summary>
public sealed class TypeMembers
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();
    private static readonly Lazy<MethodInfo[]> ExtensionMethods = new(FindExtensionMethods);

    private TypeMembers(Type type)
    {
        Type = type;
        InstanceMethods = Group(type.GetMethods(InstanceFlags).Concat(ExtensionMethods.Value.Where(m => Extends(m, type))), instance: true);
        StaticMethods = Group(type.GetMethods(StaticFlags), instance: false);
        InstanceValues = Values(type, InstanceFlags);
        StaticValues = Values(type, StaticFlags);
        Events = type.GetEvents(InstanceFlags).Where(e => !LuaBindingConfig.IsBlackListed(e)).ToDictionary(e => e.Name, StringComparer.Ordinal);
        NestedTypes = type.GetNestedTypes(BindingFlags.Public).Where(t => !t.IsGenericTypeDefinition).ToDictionary(t => t.Name, StringComparer.Ordinal);
        Indexer = type.GetProperties(InstanceFlags).FirstOrDefault(p => p.GetIndexParameters().Length == 1 && !LuaBindingConfig.IsBlackListed(p));
        var constructors = type.GetConstructors().Where(c => !LuaBindingConfig.IsBlackListed(c)).ToArray<MethodBase>();
        Constructors = constructors.Length > 0 ? new MethodGroup(type, ".ctor", constructors, instance: false) : null;
    }

    public static TypeMembers Of(Type type) => Cache.GetOrAdd(type, t => new TypeMembers(t));

    public Type Type { get; }
    public IReadOnlyDictionary<string, MethodGroup> InstanceMethods { get; }
    public IReadOnlyDictionary<string, MethodGroup> StaticMethods { get; }
    public IReadOnlyDictionary<string, MemberInfo> InstanceValues { get; }
    public IReadOnlyDictionary<string, MemberInfo> StaticValues { get; }
    public IReadOnlyDictionary<string, EventInfo> Events { get; }
    public IReadOnlyDictionary<string, Type> NestedTypes { get; }
    public PropertyInfo? Indexer { get; }
    public MethodGroup? Constructors { get; }

    /// <summary>
    /// Whether scripts may assign the field or property: a field neither readonly nor constant, a property with a
    /// public setter (an init-only one too: a script sets up a new object by assigning its members); never an
    /// event or a method.
    /// </summary>
    public static bool IsSettable(MemberInfo member) => member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true },
        _ => false,
    };

    private Dictionary<string, MethodGroup> Group(IEnumerable<MethodInfo> methods, bool instance) => methods
        .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && !LuaBindingConfig.IsBlackListed(m))
        .GroupBy(m => m.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => new MethodGroup(Type, g.Key, g.ToArray<MethodBase>(), instance), StringComparer.Ordinal);

    private static Dictionary<string, MemberInfo> Values(Type type, BindingFlags flags)
    {
        var values = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(flags))
            if (p.GetIndexParameters().Length == 0 && !LuaBindingConfig.IsBlackListed(p)) values.TryAdd(p.Name, p);
        foreach (var f in type.GetFields(flags))
            if (!LuaBindingConfig.IsBlackListed(f)) values.TryAdd(f.Name, f);
        return values;
    }

    private static bool Extends(MethodInfo extension, Type type) => extension.GetParameters()[0].ParameterType.IsAssignableFrom(type);

    private static MethodInfo[] FindExtensionMethods() => ScriptClasses.All
        .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
        .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition)
        .ToArray();
}
