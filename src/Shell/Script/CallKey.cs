namespace GameShell.Script;

/// <summary>
/// A (module, name) key of the function cache that compares as the concatenation of its parts, so "A"+"BC"
/// and "AB"+"C" are one key, without building the concatenated string on every call.
/// </summary>
internal readonly struct CallKey(string module, string name) : IEquatable<CallKey>
{
    public string Module { get; } = module;
    public string Name { get; } = name;

    public bool Equals(CallKey other)
    {
        if (Module.Length + Name.Length != other.Module.Length + other.Name.Length) return false;
        if (Module.Length == other.Module.Length) return Module == other.Module && Name == other.Name;
        return string.Concat(Module, Name) == string.Concat(other.Module, other.Name);
    }

    public override bool Equals(object? obj) => obj is CallKey other && Equals(other);

    // FNV-1a over the characters of both parts, so every split of the same text hashes alike. Keys are paths
    // that native code names, so a plain hash is enough; it runs on every cached call.
    public override int GetHashCode()
    {
        uint hash = 2166136261;
        foreach (char c in Module) hash = (hash ^ c) * 16777619;
        foreach (char c in Name) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }
}
