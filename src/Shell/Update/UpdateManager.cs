using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Update;

/// <summary>
/// The hot update as scripts see it. When game_configs.dat names "update_url", <see cref="Init"/> starts a check on a
/// worker; its state and progress reach <see cref="onStateChanged"/> and <see cref="onProgress"/> on the main thread,
/// progress steps that arrive within one frame folded into one. An update larger than "update_auto_max_bytes" waits in
/// <see cref="UpdateState.Available"/> until the game calls <see cref="Download"/>. A staged update runs from the next start.
/// </summary>
public sealed class UpdateManager : SingletonComponent<UpdateManager>
{
    // What the worker reported since the last frame, in order; progress steps in a row are folded into the last one.
    private readonly List<Report> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private UpdateJob? _job;

    private readonly record struct Report(UpdateState? State, string Reason, long Done, long Total);

    public UpdateState State { get; private set; } = UpdateState.Idle;
    /// <summary>Why the update failed (the file and the reason), or what waits for the game's go-ahead; empty otherwise.</summary>
    public string Reason { get; private set; } = "";
    public long BytesDone { get; private set; }
    public long BytesTotal { get; private set; }
    /// <summary>The version of the update found, or the empty text.</summary>
    public string Version => _job?.Version ?? "";
    /// <summary>The version this start runs.</summary>
    public string RunningVersion { get; private set; } = "";

    /// <summary>Called with the new state and its reason whenever the state changes.</summary>
    public Action<UpdateState, string>? onStateChanged;
    /// <summary>Called with bytes done and bytes in all while files download.</summary>
    public Action<long, long>? onProgress;

    /// <summary>Starts the check when an update URL is configured; the configuration must be readable by now.</summary>
    public void Init()
    {
        if (_job != null) return;
        var settings = UpdateSettings.FromConfig();
        GameFolder running, installed;
        try
        {
            running = GameFolder.Read(Application.InstallDirectory);
            installed = GameFolder.Read(UpdateBoot.InstalledDirectory.Length > 0 ? UpdateBoot.InstalledDirectory : Application.InstallDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("[Update] the running game's files cannot be read, no update is looked for: {0}", e.Message);
            (State, Reason) = (UpdateState.Failed, e.Message);
            return;
        }
        RunningVersion = running.Version.ToString();
        if (settings.Url.Length == 0) return;
        var fetcher = new UpdateFetcher(UpdateFetcher.CreateClient(settings.Timeout), settings.Timeout, settings.Retries, settings.RetryDelay);
        _job = new UpdateJob(settings, running, UpdateBoot.Running, installed, new UpdateStore(Application.PersistentDirectory), fetcher,
            (state, reason) => Post(new Report(state, reason, 0, 0)),
            (done, total) => Post(new Report(null, "", done, total)));
        State = UpdateState.Checking;
        Log.DebugAlways("[Update] checking {0} (running version {1})", settings.Url, RunningVersion);
        var token = _stop.Token;
        _ = Task.Run(() => _job.RunAsync(token));
    }

    /// <summary>Lets an update that waits in <see cref="UpdateState.Available"/> download.</summary>
    public void Download() => _job?.Go();

    protected override void Update()
    {
        Report[] reports;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            reports = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var report in reports)
        {
            if (report.State is { } state)
            {
                (State, Reason) = (state, report.Reason);
                Deliver(() => onStateChanged?.Invoke(state, report.Reason));
            }
            else
            {
                (BytesDone, BytesTotal) = (report.Done, report.Total);
                Deliver(() => onProgress?.Invoke(report.Done, report.Total));
            }
        }
    }

    private void Post(Report report)
    {
        lock (_pending)
        {
            if (report.State == null && _pending.Count > 0 && _pending[^1].State == null) _pending[^1] = report;
            else _pending.Add(report);
        }
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        base.OnDestroy();
    }

    // A script error in a callback is the game's fault, not the update's: it is logged and the update goes on.
    private static void Deliver(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("[Update] an update callback failed: {0}", e.Message); }
    }
}
