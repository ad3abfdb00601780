namespace GameShell.Web;

/// <summary>One server of the recent logins.</summary>
public sealed class SingleLoginServerData
{
    /// <summary>The decimal server id.</summary>
    public string? id;
    public string? param_extra;
}
