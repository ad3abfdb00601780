using System.Collections.Concurrent;
using System.Reflection;

namespace GameShell.Engine.Assets;

/// <summary>Finds a concrete subclass by its name (simple or full) among the loaded assemblies.</summary>
internal static class TypeIndex
{
    private static readonly ConcurrentDictionary<(Type Base, string Name), Type> Found = new();

    public static Type Find(Type baseType, string name)
    {
        if (Found.TryGetValue((baseType, name), out var hit)) return hit;
        // Assemblies can load later (the shell, a game plug-in), so a miss is looked up again next time.
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(Types)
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

    private static IEnumerable<Type> Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
