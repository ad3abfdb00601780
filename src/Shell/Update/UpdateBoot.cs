using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Engine.Core;

namespace GameShell.Update;

/// <summary>
/// The start-up half of the hot update, run before anything reads a game file: it picks the set of files this
/// start runs (a staged update, or the install) and points <see cref="Application.InstallDirectory"/> at it, so
/// every reader sees one whole set. An update whose first start did not finish is rolled back here, one older than
/// the install is dropped, and one that does not verify with the install's key is not run.
/// </summary>
internal static class UpdateBoot
{
    private const string BundlesPrefix = "Bundles/";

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
        try { Choose(); }
        catch (Exception e)
        {
            // Whatever went wrong with the staged files, the installed game can still start.
            Log.Error("[Update] could not choose the update to run, running the installed game: {0}", e.Message);
            Application.InstallDirectory = InstalledDirectory;
            Running = null;
        }
    }

    /// <summary>Called when the start succeeded, entry module included: a set on trial becomes the good one.</summary>
    public static void ConfirmStart()
    {
        if (Running is not { Trial: true }) return;
        try
        {
            var store = new UpdateStore(Application.PersistentDirectory);
            lock (UpdateStore.PointerLock)
            {
                var pointer = store.ReadPointer();
                var good = Running with { Trial = false };
                // A check of this start may already have staged a newer set and made this one the previous.
                if (pointer.Active?.Build == Running.Build) store.WritePointer(pointer with { Active = good });
                else if (pointer.Previous?.Build == Running.Build) store.WritePointer(pointer with { Previous = good });
                Running = good;
            }
            Log.DebugAlways("[Update] update {0} ({1}) started well", Running.Version, Running.Build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("[Update] could not record the good start: {0}", e.Message); }
    }

    private static void Choose()
    {
        var store = new UpdateStore(Application.PersistentDirectory);
        if (!File.Exists(store.PointerPath)) return;
        var pointer = store.ReadPointer();
        var original = pointer;
        var installed = GameFolder.Read(InstalledDirectory);

        pointer = DropOlderThanInstall(pointer, installed);
        if (pointer.Active is { Trial: true, Started: true } failed)
        {
            Log.Error("[Update] update {0} ({1}) failed its first start; rolled back to {2}", failed.Version, failed.Build, Describe(pointer.Previous));
            pointer = new UpdatePointer(pointer.Previous, null, [.. pointer.Failed, failed.Build]);
        }
        while (pointer.Active is { } active && store.Refusal(active, installed.PublicKey) is { } refusal)
        {
            Log.Error("[Update] update {0} ({1}) is not run: {2}; running {3}", active.Version, active.Build, refusal, Describe(pointer.Previous));
            pointer = pointer with { Active = pointer.Previous, Previous = null };
        }
        if (pointer.Active is { Trial: true } trial)
        {
            pointer = pointer with { Active = trial with { Started = true } };
            RemoveShadowingCopies(store.SetDirectory(trial.Build));
        }
        if (pointer != original) store.WritePointer(pointer);
        store.RemoveUnusedSets(pointer);

        Running = pointer.Active;
        if (Running == null) return;
        Application.InstallDirectory = store.SetDirectory(Running.Build);
        Log.DebugAlways("[Update] running update {0} ({1}){2}", Running.Version, Running.Build, Running.Trial ? ", its first start" : "");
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
            return new UpdatePointer(null, null, pointer.Failed);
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
            if (!File.Exists(copy) || entry.Matches(copy)) continue;
            File.Delete(copy);
            Log.DebugAlways("[Update] removed {0}: update {1} brings its own copy", copy, manifest.Version);
        }
    }

    private static string Describe(AppliedSet? set) => set == null ? "the installed game" : $"update {set.Version} ({set.Build})";
}
