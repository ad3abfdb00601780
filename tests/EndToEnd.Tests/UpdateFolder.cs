namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A hot-update case's folders: the installed game, the player's persistent data and the newer build the update
/// server serves, all under one temporary folder removed with the case.
/// </summary>
public abstract class UpdateFolder : IDisposable
{
    protected string Root { get; }
    protected UpdateGame Game { get; }
    protected UpdateServer Server { get; }

    protected UpdateFolder(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Game = new UpdateGame(Root);
        Server = new UpdateServer(Path.Combine(Root, "served"));
    }

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    protected string Install => Path.Combine(Root, "install");
    protected string Data => Path.Combine(Root, "data");
    protected string Served => Path.Combine(Root, "served");
    protected string Settings => $"update_url={Server.Url}\n";
}
