namespace GameShell.Dev;

/// <summary>
/// A module name the game had required and that was required again, with the panels bound to it: those shown were
/// bound to the new class in place, those hidden bind at their next show.
/// </summary>
public readonly record struct ReloadedModule(string Name, int PanelsShown, int PanelsHidden);
