namespace GameShell.Player.Dev;

/// <summary>
/// Watches a source folder and calls back once the saves have settled: every change restarts a short quiet period,
/// so an editor's write-rename-delete of one save, or a whole folder copied in, gives one call. Callbacks come on a
/// worker thread, one at a time.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    public static readonly TimeSpan DefaultQuietPeriod = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly TimeSpan _quiet;
    private readonly Action _settled;
    private readonly object _running = new();

    public SourceWatcher(string folder, Action settled, TimeSpan? quietPeriod = null)
    {
        _settled = settled;
        _quiet = quietPeriod ?? DefaultQuietPeriod;
        _timer = new Timer(_ => Fire());
        _watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += OnEvent;
        // A lost event (the watcher's buffer overflowed) is still a change: the build looks at everything anyway.
        _watcher.Error += (_, _) => Restart();
        _watcher.EnableRaisingEvents = true;
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        // Editors keep swap and lock files beside the one being edited (".X.swp", ".#X"); the builder skips them too.
        if (Path.GetRelativePath(_watcher.Path, e.FullPath).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) return;
        Restart();
    }

    private void Restart() => _timer.Change(_quiet, Timeout.InfiniteTimeSpan);

    private void Fire()
    {
        lock (_running) _settled();
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
