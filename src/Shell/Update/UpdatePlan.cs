using GameShell.Engine.Assets;

namespace GameShell.Update;

/// <summary>
/// What a new manifest asks of this machine: files already whole in the staging folder, files the running set
/// has with the same bytes (copied, not fetched), and files to download, some of them partly there already.
/// </summary>
internal sealed class UpdatePlan
{
    public List<KeyValuePair<string, UpdateManifestEntry>> Staged { get; } = new();
    public List<KeyValuePair<string, UpdateManifestEntry>> Copies { get; } = new();
    public List<KeyValuePair<string, UpdateManifestEntry>> Downloads { get; } = new();

    /// <summary>Bytes of all downloads, and how many of them the partial files already hold.</summary>
    public long DownloadTotal => Downloads.Sum(d => d.Value.Size);
    public long DownloadedAlready { get; private set; }
    /// <summary>Bytes of the files copied from the running set.</summary>
    public long CopyTotal => Copies.Sum(c => c.Value.Size);

    public static UpdatePlan Make(UpdateManifest next, GameFolder running, string staging)
    {
        var plan = new UpdatePlan();
        foreach (var file in next.Files)
        {
            var (path, entry) = file;
            var staged = Path.Combine(staging, path);
            if (entry.Matches(staged)) plan.Staged.Add(file);
            else if (RunningHas(running, path, entry)) plan.Copies.Add(file);
            else plan.AddDownload(file, Path.Combine(staging, path + UpdateStore.PartSuffix));
        }
        return plan;
    }

    /// <summary>A copy that did not come out as listed is fetched instead.</summary>
    public void AddDownload(KeyValuePair<string, UpdateManifestEntry> file, string partPath)
    {
        Downloads.Add(file);
        if (File.Exists(partPath)) DownloadedAlready += Math.Min(new FileInfo(partPath).Length, file.Value.Size);
    }

    // The running set's own manifest vouches for its files' bytes; a folder without one is read to know.
    private static bool RunningHas(GameFolder running, string path, UpdateManifestEntry entry)
    {
        var file = running.PathOf(path);
        if (running.Manifest == null) return entry.Matches(file);
        return running.Manifest.Files.TryGetValue(path, out var own) && own == entry && File.Exists(file);
    }
}
