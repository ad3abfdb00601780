namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Tests that show a window, in the test process or in a player: one window at a time, as the windowing
/// layer allows and as tests that click and type into a window through the display need.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "in-process window";
}
