namespace GameShell.Web;

/// <summary>A group of servers shown together, built by the shell from a zone.</summary>
public sealed class SingleAreaData
{
    public string? area_name;
    public List<SingleServerData> servers = new();
}
