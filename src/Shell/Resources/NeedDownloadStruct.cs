namespace GameShell.Resources;

/// <summary>A panel waiting for its sub-package: the bundles to fetch and the data it opens with.</summary>
public sealed class NeedDownloadStruct
{
    public string? panelName;
    public List<string>? downloadRes;
    public object? panelData;
}
