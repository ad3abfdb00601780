using System.Security.Cryptography;
using GameShell.Diag;
using GameShell.Engine.Assets;

namespace GameShell.Update;

/// <summary>
/// One check and download, on a worker: fetch the manifest, refuse it unless it verifies with the install's key and is
/// not older than the running set, plan against the running files, fetch the changed ones into the staging folder
/// (each checked against its digest), then make the whole set the one the next start runs. Every fault ends the job
/// with a reason and leaves the running set as it was.
/// </summary>
internal sealed class UpdateJob
{
    private readonly UpdateSettings _settings;
    private readonly GameFolder _running;
    private readonly GameFolder _installed;
    private readonly AppliedSet? _runningSet;
    private readonly UpdateStore _store;
    private readonly UpdateFetcher _fetcher;
    private readonly Action<UpdateState, string> _onState;
    private readonly Action<long, long> _onProgress;
    private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _done;
    private long _total;

    public UpdateJob(UpdateSettings settings, GameFolder running, AppliedSet? runningSet, GameFolder installed, UpdateStore store,
        UpdateFetcher fetcher, Action<UpdateState, string> onState, Action<long, long> onProgress)
    {
        _settings = settings;
        _running = running;
        _runningSet = runningSet;
        _installed = installed;
        _store = store;
        _fetcher = fetcher;
        _onState = onState;
        _onProgress = onProgress;
    }

    /// <summary>The offered update's version, once its manifest is accepted.</summary>
    public string? Version { get; private set; }

    /// <summary>Lets a download wait for the game's go-ahead continue.</summary>
    public void Go() => _go.TrySetResult();

    /// <summary>Runs to the end; reports the outcome through the state callback and never throws.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            if (_store.LinkProblem() is { } link) throw new UpdateFailure(link);
            var (manifest, bytes) = await FetchManifest(cancel);
            if (manifest == null) return;
            using var held = _store.TryLock();
            if (held == null) throw new UpdateFailure("another client of this game is downloading an update into the same folder");
            var staging = _store.PrepareStaging(manifest);
            var plan = UpdatePlan.Make(manifest, _running, staging);
            CheckSpace(plan);
            Copy(plan, staging, cancel);
            _total = plan.DownloadTotal;
            _done = plan.DownloadedAlready;
            _onProgress(_done, _total);
            if (plan.Downloads.Count > 0)
            {
                if (_total - _done > _settings.AutoMaxBytes)
                {
                    _onState(UpdateState.Available, $"{_total - _done} bytes to download");
                    await _go.Task.WaitAsync(cancel);
                }
                _onState(UpdateState.Downloading, "");
                foreach (var file in plan.Downloads) await Download(file, staging, cancel);
            }
            Commit(manifest, bytes, staging);
            Log.DebugAlways("[Update] update {0} ({1}) is staged: {2} files fetched, {3} copied; it runs from the next start",
                manifest.Version, manifest.Build, plan.Downloads.Count, plan.Copies.Count);
            _onState(UpdateState.Staged, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Log.Debug("[Update] the update was stopped; its downloads stay for the next start");
        }
        catch (Exception e) when (e is UpdateFailure or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.ForAuthor(LogLevel.Error, $"[Update] update failed, the running version stays: {e.Message}");
            _onState(UpdateState.Failed, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the update's own code must still leave the game running and the state final.
            Log.Exception(e);
            _onState(UpdateState.Failed, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The accepted manifest with its bytes, or none when this start is up to date.</summary>
    private async Task<(UpdateManifest?, byte[])> FetchManifest(CancellationToken cancel)
    {
        var url = UpdateFetcher.FileUrl(_settings.Url, UpdateManifest.RelativePath);
        var bytes = await _fetcher.GetBytesAsync(url, 16L << 20, cancel);
        UpdateManifest manifest;
        try { manifest = UpdateManifest.Parse(bytes); }
        catch (InvalidDataException e) { throw new UpdateFailure($"{url} refused: {e.Message}"); }
        if (manifest.Refusal(_installed.PublicKey) is { } refusal) throw new UpdateFailure($"{url} refused: {refusal}");
        if (!UpdatePointer.IsBuildId(manifest.Build)) throw new UpdateFailure($"{url} refused: its build id is not 32 hexadecimal digits");
        if (GameVersion.Parse(manifest.Version) < _running.Version)
        {
            Log.ForAuthor(LogLevel.Warning, $"[Update] {url} refused: its version {manifest.Version} is lower than the running {_running.Version}");
            _onState(UpdateState.UpToDate, "");
            return (null, bytes);
        }
        if (manifest.Build == _running.Build || _store.ReadPointer().Failed.Contains(manifest.Build))
        {
            if (manifest.Build != _running.Build) Log.ForAuthor(LogLevel.Warning, $"[Update] update {manifest.Version} ({manifest.Build}) failed its first start here before; it is not applied again");
            _onState(UpdateState.UpToDate, "");
            return (null, bytes);
        }
        Version = manifest.Version;
        return (manifest, bytes);
    }

    /// <summary>Files the running set has with the listed bytes are copied, checked as they are written; a mismatch is downloaded instead.</summary>
    private void Copy(UpdatePlan plan, string staging, CancellationToken cancel)
    {
        foreach (var file in plan.Copies.ToArray())
        {
            cancel.ThrowIfCancellationRequested();
            var target = Path.Combine(staging, file.Key);
            var part = target + UpdateStore.PartSuffix;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string digest;
            using (var from = File.OpenRead(_running.PathOf(file.Key)))
            using (var to = new FileStream(part, FileMode.Create, FileAccess.Write))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var buffer = new byte[1 << 16];
                for (int n; (n = from.Read(buffer)) > 0;)
                {
                    hash.AppendData(buffer, 0, n);
                    to.Write(buffer, 0, n);
                }
                to.Flush(flushToDisk: true);
                digest = Convert.ToHexStringLower(hash.GetHashAndReset());
            }
            if (digest == file.Value.Sha256) File.Move(part, target, overwrite: true);
            else
            {
                File.Delete(part);
                plan.Copies.Remove(file);
                plan.AddDownload(file, part);
            }
        }
    }

    // Before anything is written: the new set takes the copied files' bytes as well as the downloads'.
    private void CheckSpace(UpdatePlan plan)
    {
        long needed = plan.CopyTotal + plan.DownloadTotal - plan.DownloadedAlready;
        long free;
        try { free = new DriveInfo(_store.Root).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return; }
        if (free < needed) throw new UpdateFailure($"{_store.Root}: not enough disk space: the update needs {needed} bytes, {free} are free");
    }

    private async Task Download(KeyValuePair<string, UpdateManifestEntry> file, string staging, CancellationToken cancel)
    {
        var (path, entry) = file;
        var target = Path.Combine(staging, path);
        var part = target + UpdateStore.PartSuffix;
        await _fetcher.DownloadAsync(UpdateFetcher.FileUrl(_settings.Url, path), part, entry.Size, delta => _onProgress(_done += delta, _total), cancel);
        if (!entry.Matches(part))
        {
            File.Delete(part);
            throw new UpdateFailure($"{path} refused: its SHA-256 does not match the manifest");
        }
        File.Move(part, target, overwrite: true);
    }

    /// <summary>The staged files become a set in one rename; the pointer, replaced in one more, makes it the next start's.</summary>
    private void Commit(UpdateManifest manifest, byte[] manifestBytes, string staging)
    {
        var manifestPath = Path.Combine(staging, UpdateManifest.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
        File.WriteAllBytes(manifestPath, manifestBytes);
        _store.Promote(manifest.Build);
        using (_store.LockPointer())
        {
            var pointer = _store.ReadPointer();
            var previous = _runningSet == null ? null : pointer.Active?.Build == _runningSet.Build ? pointer.Active : _runningSet;
            _store.WritePointer(pointer with { Active = new AppliedSet(manifest.Build, manifest.Version, _installed.Build), Previous = previous });
        }
    }
}
