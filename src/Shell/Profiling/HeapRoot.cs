namespace GameShell.Profiling;

/// <summary>A value the walk starts from, pushed by <see cref="Push"/>; its label begins every path through it and names the owner of what it holds.</summary>
internal sealed record HeapRoot(string Label, Action<IntPtr> Push);
