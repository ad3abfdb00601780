namespace GameShell.Web;

/// <summary>One game server of a zone. The same object is held by its zone and its area.</summary>
public sealed class SingleServerData
{
    /// <summary>The server id.</summary>
    public int i;
    /// <summary>The display name; built from the zone name when the document leaves it empty.</summary>
    public string? n;
    public string? ip;
    public int p;
    public int s = 1;
    public string? wr;
    /// <summary>The opening time, year-month-day-hour-minute-second in the device's local time zone.</summary>
    public string? st;
    /// <summary>Seconds since 1970-01-01 UTC, computed from <see cref="st"/> when the list is loaded.</summary>
    public long timestamp;
    public string? param_extra;
}
