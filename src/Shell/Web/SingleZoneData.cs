namespace GameShell.Web;

/// <summary>One zone's server list document.</summary>
public sealed class SingleZoneData
{
    /// <summary>The zone's display name; server and area names are built from it.</summary>
    public string? zone_name;
    /// <summary>Servers per area: 0 puts them all into one area, a negative count gives each its own.</summary>
    public int pre_zone_count;
    public SingleServerData[]? servers;
    public string? param_extra;
}
