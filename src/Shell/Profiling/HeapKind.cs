namespace GameShell.Profiling;

/// <summary>One kind of object in a heap snapshot: what it is, who owns it, how many and how big, and one path from a root that keeps one alive.</summary>
public sealed record HeapKind(string Kind, string Owner, long Count, long Bytes, string Path);
