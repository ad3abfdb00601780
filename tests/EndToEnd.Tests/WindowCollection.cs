namespace GameShell.EndToEnd.Tests;

/// <summary>Tests that open a window inside the test process: one window at a time, as the windowing layer allows.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "in-process window";
}
