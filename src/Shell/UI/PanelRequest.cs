namespace GameShell.UI;

/// <summary>What a panel template load carries to its completion: the panel's name and the parameter to show it with.</summary>
internal sealed record PanelRequest(string Name, object? Parameter);
