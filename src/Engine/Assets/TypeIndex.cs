using System.Collections.Concurrent;
using System.Reflection;

namespace GameShell.Engine.Assets;

/// <summary>Finds a concrete subclass by its name (simple or full) among the loaded assemblies.</summary>
internal static class TypeIndex
{
    private static readonly ConcurrentDictionary<(Type Base, string Name), Type> Found = new();
    private static readonly ConcurrentDictionary<(Assembly Assembly, Assembly Home), bool> Depends = new();
    private static readonly ConcurrentDictionary<Assembly, Type[]> TypesOf = new();

    public static Type Find(Type baseType, string name)
    {
        if (Found.TryGetValue((baseType, name), out var hit)) return hit;
        // Assemblies can load later (the shell, a game plug-in), so a miss is looked up again next time.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
        var home = baseType.Assembly;
        var matches = loaded
            .Where(a => DependsOn(a, home, loaded, new HashSet<Assembly>()))
            .SelectMany(a => TypesOf.GetOrAdd(a, Types))
            .Where(t => !t.IsAbstract && baseType.IsAssignableFrom(t) && (t.FullName == name || t.Name == name))
            .Distinct()
            .ToArray();
        if (matches.Length == 0) throw new InvalidDataException($"no {baseType.Name} type named '{name}'");
        var exact = matches.Where(t => t.FullName == name).ToArray();
        if (exact.Length == 1) matches = exact;
        if (matches.Length > 1)
            throw new InvalidDataException($"'{name}' names several {baseType.Name} types: {string.Join(", ", matches.Select(t => t.FullName))}");
        return Found[(baseType, name)] = matches[0];
    }

    /// <summary>
    /// Whether an assembly is the base type's own or uses it, directly or through other loaded assemblies:
    /// only those can define a subclass, so the framework and unrelated libraries are never scanned (reading
    /// every type of them costs start-up time and memory for type data nobody uses).
    /// </summary>
    private static bool DependsOn(Assembly a, Assembly home, Assembly[] loaded, HashSet<Assembly> visiting)
    {
        if (a == home) return true;
        if (Depends.TryGetValue((a, home), out var known)) return known;
        if (!visiting.Add(a)) return false;
        bool depends = false;
        foreach (var reference in a.GetReferencedAssemblies())
        {
            var target = Array.Find(loaded, l => AssemblyName.ReferenceMatchesDefinition(reference, l.GetName()));
            if (target != null && DependsOn(target, home, loaded, visiting)) { depends = true; break; }
        }
        visiting.Remove(a);
        return Depends[(a, home)] = depends;
    }

    private static Type[] Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); }
    }
}
