using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Engine.Core;

namespace GameShell.Update;

/// <summary>
/// The start-up half of the hot update, run before anything reads a game file: it picks the set of files this
/// start runs (a staged update, or the install) and points <see cref="Application.InstallDirectory"/> at it, so
/// every reader sees one whole set. An update whose first start failed is rolled back here, one older than the
/// install is dropped, and one that does not verify with the install's key is not run. Several clients of the game
/// may start from the same persistent folder: the first start of an update belongs to the client that makes it
/// (<see cref="StartTrial"/>), and each client holds the set it runs so no other one deletes it.
/// </summary>
internal static class UpdateBoot
{
    private const string BundlesPrefix = "Bundles/";
    // The running set's lock, held until the process ends (or the next start of this process).
    private static readonly RuntimeLocal<FileStream?> _setHoldLocal = new(() => default!);
    private static FileStream? _setHold { get => _setHoldLocal.Value; set => _setHoldLocal.Value = value; }

    private static readonly RuntimeLocal<string> _installedDirectoryLocal = new(() => "");
    /// <summary>The game's own install folder, whatever set runs.</summary>
    public static string InstalledDirectory { get => _installedDirectoryLocal.Value; private set => _installedDirectoryLocal.Value = value; }

    private static readonly RuntimeLocal<AppliedSet?> _runningLocal = new(() => default!);
    /// <summary>The staged set this start runs, or null for the install.</summary>
    public static AppliedSet? Running { get => _runningLocal.Value; private set => _runningLocal.Value = value; }

    /// <summary>Chooses the set; any fault on the way is logged and the install runs.</summary>
    public static void Select()
    {
        InstalledDirectory = Application.InstallDirectory;
        Running = null;
        _setHold?.Dispose();
        _setHold = null;
        try { Choose(); }
        catch (Exception e)
        {
            // Whatever went wrong with the staged files, the installed game can still start.
            Log.Error("[Update] could not choose the update to run, running the installed game: {0}", e.Message);
            Application.InstallDirectory = InstalledDirectory;
            Running = null;
            _setHold?.Dispose();
            _setHold = null;
        }
    }

    /// <summary>
    /// Null when the persistent script bundle of that SHA-256 may run in this start: it started well before, this start
    /// makes its first start, or another running client makes it; otherwise why not (its first start failed, now
    /// or before). The same trial as a staged set's.
    /// </summary>
    public static string? BundleRefusal(string digest)
    {
        var store = new UpdateStore(Application.PersistentDirectory);
        if (store.LinkProblem() is { } link) return link;
        try
        {
            RunningClient.Hold(store);
            using var held = store.LockPointer();
            var pointer = store.ReadPointer();
            if (pointer.Failed.Contains(digest)) return "it failed its first start here before; it is not run again";
            if (pointer.Bundle == digest) return null;
            var (verdict, why) = StartTrial.Judge(store, pointer.FirstStartOf(digest));
            switch (verdict)
            {
                case StartTrial.Verdict.Failed:
                    store.WritePointer(pointer.WithFailed(digest));
                    return $"it {why}; rolled back";
                case StartTrial.Verdict.Begin:
                    if (why.Length > 0) Log.Warning("[Update] the persistent script bundle {0}: {1}", digest, why);
                    store.WritePointer(pointer.WithFirstStart(digest, StartTrial.Begin(pointer.FirstStartOf(digest))));
                    Log.DebugAlways("[Update] the persistent script bundle {0} runs its first start", digest);
                    break;
                default:
                    Log.DebugAlways("[Update] the persistent script bundle {0} {1}; this client runs it too", digest, why);
                    break;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"its first start cannot be recorded: {e.Message}"; }
    }

    /// <summary>Called when the start succeeded, entry module included: every first start this client made is good.</summary>
    public static void ConfirmStart() => Judge(failed: false);

    /// <summary>Called when the start failed: every first start this client made failed, and is rolled back at the next start.</summary>
    public static void RejectStart() => Judge(failed: true);

    private static void Judge(bool failed)
    {
        var store = new UpdateStore(Application.PersistentDirectory);
        if (!File.Exists(store.PointerPath)) return;
        try
        {
            using (store.LockPointer())
            {
                var pointer = store.ReadPointer();
                var judged = pointer;
                foreach (var (id, state) in pointer.FirstStarts ?? [])
                {
                    if (state.Owner != RunningClient.Id) continue;
                    if (failed) judged = judged.WithFirstStart(id, state with { Failed = true });
                    else judged = Good(judged.WithFirstStart(id, null), id);
                    if (!failed && !UpdatePointer.IsBuildId(id)) Log.DebugAlways("[Update] the persistent script bundle {0} started well", id);
                }
                if (judged == pointer) return;
                store.WritePointer(judged);
            }
            if (!failed && Running is { } running && running.Trial)
            {
                Running = running with { Trial = false };
                Log.DebugAlways("[Update] update {0} ({1}) started well", running.Version, running.Build);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("[Update] could not record how the start went: {0}", e.Message); }
    }

    /// <summary>What <paramref name="id"/> having started well means: a set leaves its trial, a script bundle is the good one.</summary>
    private static UpdatePointer Good(UpdatePointer pointer, string id)
    {
        // A check of this start may already have staged a newer set and made this one the previous.
        if (pointer.Active?.Build == id) return pointer with { Active = pointer.Active with { Trial = false, Started = false } };
        if (pointer.Previous?.Build == id) return pointer with { Previous = pointer.Previous with { Trial = false, Started = false } };
        return UpdatePointer.IsBuildId(id) ? pointer : pointer with { Bundle = id };
    }

    private static void Choose()
    {
        var store = new UpdateStore(Application.PersistentDirectory);
        if (store.LinkProblem() is { } link)
        {
            Log.Error("[Update] {0}; running the installed game", link);
            return;
        }
        if (!File.Exists(store.PointerPath)) return;
        RunningClient.Hold(store);
        using var held = store.LockPointer();
        var pointer = store.ReadPointer();
        var original = pointer;
        var installed = GameFolder.Read(InstalledDirectory);

        pointer = DropOlderThanInstall(pointer, installed);
        StartTrial.Verdict? verdict = null;
        if (pointer.Active is { Trial: true } trial)
        {
            (var judged, var why) = StartTrial.Judge(store, pointer.FirstStartOf(trial.Build), trial.Started);
            verdict = judged;
            if (judged == StartTrial.Verdict.Failed)
            {
                Log.Error("[Update] update {0} ({1}) {2}; rolled back to {3}", trial.Version, trial.Build, why, Describe(pointer.Previous));
                pointer = pointer.WithFailed(trial.Build) with { Active = pointer.Previous, Previous = null };
            }
            else if (judged == StartTrial.Verdict.Underway) Log.DebugAlways("[Update] update {0} ({1}) {2}; this client runs it too", trial.Version, trial.Build, why);
            else if (why.Length > 0) Log.Warning("[Update] update {0} ({1}): {2}", trial.Version, trial.Build, why);
        }
        while (pointer.Active is { } active && (Hold(store, active.Build) ?? store.Refusal(active, installed.PublicKey)) is { } refusal)
        {
            Log.Error("[Update] update {0} ({1}) is not run: {2}; running {3}", active.Version, active.Build, refusal, Describe(pointer.Previous));
            pointer = pointer with { Active = pointer.Previous, Previous = null };
        }
        if (pointer.Active is { Trial: true } begun && verdict == StartTrial.Verdict.Begin)
        {
            pointer = pointer.WithFirstStart(begun.Build, StartTrial.Begin(pointer.FirstStartOf(begun.Build))) with { Active = begun with { Started = false } };
            RemoveShadowingCopies(store.SetDirectory(begun.Build));
        }
        if (pointer != original) store.WritePointer(pointer);
        store.RemoveUnusedSets(pointer);

        Running = pointer.Active;
        if (Running == null) return;
        Application.InstallDirectory = store.SetDirectory(Running.Build);
        Log.DebugAlways("[Update] running update {0} ({1}){2}", Running.Version, Running.Build, Running.Trial ? ", its first start" : "");
    }

    /// <summary>Takes the shared lock on the set this start is to run; why not when it cannot be had.</summary>
    private static string? Hold(UpdateStore store, string build)
    {
        _setHold?.Dispose();
        _setHold = store.HoldSet(build);
        return _setHold == null ? "another client is deleting it" : null;
    }

    /// <summary>
    /// An install that is newer than a set, or was replaced since the set was staged and is not older, wins: the sets
    /// staged over an older install are dropped with the downloads under way.
    /// </summary>
    private static UpdatePointer DropOlderThanInstall(UpdatePointer pointer, GameFolder installed)
    {
        bool Older(AppliedSet? set) => set != null &&
            (installed.Version > GameVersion.Parse(set.Version) || (installed.Build != set.Base && installed.Version >= GameVersion.Parse(set.Version)));
        if (Older(pointer.Active))
        {
            Log.DebugAlways("[Update] the installed game (version {0}) is newer than update {1} ({2}); the update is dropped",
                installed.Version, pointer.Active!.Version, pointer.Active.Build);
            new UpdateStore(Application.PersistentDirectory).RemoveStaging(null);
            // The first starts of persistent script bundles are not the sets' to drop.
            var bundleStarts = pointer.FirstStarts?.Where(s => !UpdatePointer.IsBuildId(s.Key)).ToDictionary(StringComparer.Ordinal);
            return new UpdatePointer(null, null, pointer.Failed, bundleStarts is { Count: > 0 } ? bundleStarts : null, pointer.Bundle);
        }
        return Older(pointer.Previous) ? pointer with { Previous = null } : pointer;
    }

    /// <summary>
    /// The persistent directory wins over the install for a file it holds under Bundles/. A new set brings the game's files whole, so
    /// copies of the same files that earlier downloads left there, with other bytes, would shadow the update; they go.
    /// </summary>
    private static void RemoveShadowingCopies(string setDirectory)
    {
        var manifest = UpdateManifest.Parse(File.ReadAllBytes(Path.Combine(setDirectory, UpdateManifest.RelativePath)));
        foreach (var (path, entry) in manifest.Files.Where(f => f.Key.StartsWith(BundlesPrefix, StringComparison.Ordinal)))
        {
            var copy = Path.Combine(Application.PersistentDirectory, path);
            // Deleting in a linked folder would delete in the folder it leads to.
            if (!File.Exists(copy) || entry.Matches(copy) || InLinkedFolder(path)) continue;
            File.Delete(copy);
            Log.DebugAlways("[Update] removed {0}: update {1} brings its own copy", copy, manifest.Version);
        }
    }

    /// <summary>True when a folder on the way from the persistent directory to the file is a symbolic link.</summary>
    private static bool InLinkedFolder(string relativePath)
    {
        var folder = Application.PersistentDirectory;
        foreach (var part in relativePath.Split('/')[..^1])
        {
            folder = Path.Combine(folder, part);
            if (new FileInfo(folder).LinkTarget != null) return true;
        }
        return false;
    }

    private static string Describe(AppliedSet? set) => set == null ? "the installed game" : $"update {set.Version} ({set.Build})";
}
