namespace GameShell.Script;

/// <summary>
/// Compares (module, name) pairs as their concatenation, so "A"+"BC" and "AB"+"C" are one key, without
/// building the concatenated string on every call.
/// </summary>
internal sealed class ConcatKeyComparer : IEqualityComparer<(string Module, string Name)>
{
    public static readonly ConcatKeyComparer Instance = new();

    public bool Equals((string Module, string Name) x, (string Module, string Name) y)
    {
        if (x.Module.Length + x.Name.Length != y.Module.Length + y.Name.Length) return false;
        if (x.Module.Length == y.Module.Length) return x.Module == y.Module && x.Name == y.Name;
        return string.Concat(x.Module, x.Name) == string.Concat(y.Module, y.Name);
    }

    public int GetHashCode((string Module, string Name) key)
    {
        var hash = new HashCode();
        foreach (char c in key.Module) hash.Add(c);
        foreach (char c in key.Name) hash.Add(c);
        return hash.ToHashCode();
    }
}
