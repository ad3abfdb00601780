namespace GameShell.Web;

/// <summary>The player's recent-login document; every field but <see cref="start"/> is passed on to the scripts.</summary>
public sealed class RecentLoginData
{
    public int code;
    public string? zone;
    /// <summary>The servers of the recent logins, in the order the service sends them.</summary>
    public SingleLoginServerData[]? start;
    public string? newZoneServerList;
    /// <summary>Pieces separated by "|".</summary>
    public string? district;
    public string? notice_last_update_time;
    public string? param_extra;
}
