namespace GameShell.Engine.Assets;

/// <summary>
/// A bundle file being read on a worker thread. Polling <see cref="IsDone"/> on the main thread hands the bundle
/// over once the read has finished; a task can wait on the request directly.
/// </summary>
public sealed class BundleLoadRequest : IWaitable
{
    private readonly string _path;
    private readonly Task<BundleArchive> _read;
    private readonly object _gate = new();
    private volatile float _fraction;
    private bool _completed;
    private Bundle? _bundle;

    internal BundleLoadRequest(string path, long offset)
    {
        _path = path;
        _read = Task.Run(() => BundleArchive.Read(path, offset, f => _fraction = f));
    }

    public bool IsDone
    {
        get
        {
            if (!_read.IsCompleted) return false;
            Complete();
            return true;
        }
    }

    /// <summary>The fraction read so far; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _fraction * 0.99f;

    /// <summary>The opened bundle once done; null before, and when the file could not be opened (logged).</summary>
    public Bundle? Bundle => IsDone ? _bundle : null;

    private void Complete()
    {
        lock (_gate)
        {
            if (_completed) return;
            _completed = true;
            if (_read.IsCompletedSuccessfully) _bundle = Bundle.Register(_read.Result, _path);
            else EngineLog.Error($"Unable to open bundle file '{_path}': {_read.Exception?.InnerException?.Message}");
        }
    }
}
