using GameShell.Diag;
using GameShell.Engine.Assets;

namespace GameShell.Update;

/// <summary>
/// The hot update's files under the persistent directory's Update/ folder: sets/&lt;build&gt;/ holds each staged set
/// (a whole copy of the game's files with its manifest), staging/&lt;build&gt;/ the downloads of the set being
/// fetched (a file whole and checked under its own name, a partial one as name + ".part"), and current.json the
/// pointer saying which set a start runs. Several clients of the game may share the folder: the pointer is changed
/// under a lock file, each client holds a shared lock on the set it runs (sets/&lt;build&gt;.lock) so no other one
/// deletes it, and nothing is deleted through a symbolic link.
/// </summary>
internal sealed class UpdateStore
{
    public const string FolderName = "Update";
    public const string PartSuffix = ".part";
    private static readonly string[] FullyChecked = [GameFolder.ConfigFile, "Bundles/scripts.assetbundle"];

    // Waits of one client for another's change of the pointer, which takes milliseconds.
    private static readonly TimeSpan PointerWait = TimeSpan.FromSeconds(10);
    // Held with the pointer's lock file, so threads of one process queue here rather than on the file.
    private static readonly object PointerLock = new();

    public UpdateStore(string persistentDirectory) => Root = Path.Combine(persistentDirectory, FolderName);

    public string Root { get; }
    public string PointerPath => Path.Combine(Root, "current.json");
    private string SetsRoot => Path.Combine(Root, "sets");
    private string StagingRoot => Path.Combine(Root, "staging");

    public string SetDirectory(string build) => Path.Combine(SetsRoot, build);

    public string StagingDirectory(string build) => Path.Combine(StagingRoot, build);

    /// <summary>The pointer; a damaged one is logged and reads as none, so the start runs the install.</summary>
    public UpdatePointer ReadPointer()
    {
        try { return UpdatePointer.Read(PointerPath); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[Update] {0}; running the installed game", e.Message);
            return UpdatePointer.None;
        }
    }

    public void WritePointer(UpdatePointer pointer) => pointer.Write(PointerPath);

    /// <summary>
    /// Held around every read-change-write of the pointer, by the threads of this process and by every other client of
    /// the game (the lock file's lock goes with its process, however it ends).
    /// </summary>
    /// <exception cref="IOException">Another client held it for longer than a change takes.</exception>
    public IDisposable LockPointer()
    {
        Monitor.Enter(PointerLock);
        try
        {
            Directory.CreateDirectory(Root);
            var deadline = DateTime.UtcNow + PointerWait;
            while (true)
            {
                try { return new PointerHold(new FileStream(Path.Combine(Root, "pointer.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
                catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(5); }
            }
        }
        catch
        {
            Monitor.Exit(PointerLock);
            throw;
        }
    }

    private sealed class PointerHold(FileStream file) : IDisposable
    {
        public void Dispose()
        {
            file.Dispose();
            Monitor.Exit(PointerLock);
        }
    }

    /// <summary>Why the update folder cannot be used (it, or a folder of it, is a symbolic link), or null.</summary>
    public string? LinkProblem()
    {
        foreach (var dir in new[] { Root, SetsRoot, StagingRoot })
            if (IsLink(dir)) return $"{dir} is a symbolic link; the hot update neither follows it nor deletes through it";
        return null;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// A shared lock on the set for as long as this client runs it: no other client deletes a set while one holds it.
    /// Null when the set is being deleted right now.
    /// </summary>
    public FileStream? HoldSet(string build)
    {
        Directory.CreateDirectory(SetsRoot);
        try { return new FileStream(SetLockPath(build), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite); }
        catch (IOException) { return null; }
    }

    private string SetLockPath(string build) => Path.Combine(SetsRoot, build + ".lock");

    /// <summary>Deletes a set unless a running client holds it; true when it is gone.</summary>
    private bool RemoveSet(string dir)
    {
        var build = Path.GetFileName(dir);
        FileStream held;
        try { held = new FileStream(SetLockPath(build), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException)
        {
            Log.Debug("[Update] {0} is kept: a running client of the game uses it", dir);
            return false;
        }
        using (held) Remove(dir);
        // After the lock is let go: some systems delete no file that is open.
        File.Delete(SetLockPath(build));
        return true;
    }

    /// <summary>Deletes a folder; a symbolic link is deleted itself, never what it leads to.</summary>
    private static void Remove(string dir)
    {
        if (IsLink(dir)) File.Delete(dir);
        else Directory.Delete(dir, recursive: true);
    }
    /// <summary>
    /// Null when the set can run: its folder and manifest are there, the manifest is the set's build and verifies with
    /// the install's key, every listed file has its listed size and the configuration its listed bytes. Else why not.
    /// </summary>
    public string? Refusal(AppliedSet set, string publicKey)
    {
        var dir = SetDirectory(set.Build);
        var manifestPath = Path.Combine(dir, UpdateManifest.RelativePath);
        if (!File.Exists(manifestPath)) return $"{manifestPath} is missing";
        UpdateManifest manifest;
        try { manifest = UpdateManifest.Parse(File.ReadAllBytes(manifestPath)); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return $"{manifestPath}: {e.Message}"; }
        if (manifest.Refusal(publicKey) is { } refusal) return $"{manifestPath}: {refusal}";
        if (manifest.Build != set.Build) return $"{manifestPath} is build {manifest.Build}, not {set.Build}";
        foreach (var (path, entry) in manifest.Files)
        {
            var file = new FileInfo(Path.Combine(dir, path));
            if (!file.Exists || file.Length != entry.Size) return $"{file.FullName} is missing or not {entry.Size} bytes";
        }
        // The set's script bundle runs as an installed one would, unchecked by later steps, and its configuration names
        // the key later checks use: their bytes are checked at every start, not only their sizes.
        foreach (var path in FullyChecked)
            if (manifest.Files.TryGetValue(path, out var entry) && !entry.Matches(Path.Combine(dir, path)))
                return $"{Path.Combine(dir, path)} is not the file its manifest lists";
        return null;
    }

    /// <summary>Deletes every set the pointer does not name and no running client uses.</summary>
    public void RemoveUnusedSets(UpdatePointer pointer)
    {
        var keep = new[] { pointer.Active?.Build, pointer.Previous?.Build };
        RemoveFoldersExcept(SetsRoot, keep, RemoveSet);
    }

    /// <summary>
    /// The staging folder of a build, readied: whole files that another build's downloads left behind and that this build
    /// lists under the same path with the same bytes move over (a server that switched builds midway costs only what
    /// changed), then every other build's downloads go.
    /// </summary>
    public string PrepareStaging(UpdateManifest next)
    {
        var staging = StagingDirectory(next.Build);
        int kept = 0;
        if (Directory.Exists(StagingRoot))
            foreach (var other in Directory.GetDirectories(StagingRoot).Where(d => Path.GetFileName(d) != next.Build))
                foreach (var (path, entry) in next.Files)
                {
                    var from = Path.Combine(other, path);
                    var to = Path.Combine(staging, path);
                    if (!entry.Matches(from) || entry.Matches(to)) continue;
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Move(from, to, overwrite: true);
                    kept++;
                }
        if (kept > 0) Log.Debug("[Update] {0} files staged for another build are kept for build {1}", kept, next.Build);
        RemoveStaging(next.Build);
        return staging;
    }

    /// <summary>Deletes the downloads of every build but the one given (none: all).</summary>
    public void RemoveStaging(string? keepBuild) => RemoveFoldersExcept(StagingRoot, [keepBuild], dir =>
    {
        Remove(dir);
        return true;
    });

    /// <summary>
    /// Moves a whole staging folder to its set folder (one rename on the same disk). A set of the same build that a
    /// running client uses stays: it holds the same checked files.
    /// </summary>
    public string Promote(string build)
    {
        var target = SetDirectory(build);
        if (Directory.Exists(target) && !RemoveSet(target))
        {
            Remove(StagingDirectory(build));
            return target;
        }
        Directory.CreateDirectory(SetsRoot);
        Directory.Move(StagingDirectory(build), target);
        return target;
    }

    /// <summary>The lock one process holds while it downloads or applies; null while another process holds it.</summary>
    public FileStream? TryLock()
    {
        Directory.CreateDirectory(Root);
        try { return new FileStream(Path.Combine(Root, "lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    private static void RemoveFoldersExcept(string root, string?[] keep, Func<string, bool> remove)
    {
        if (!Directory.Exists(root) || IsLink(root)) return;
        foreach (var dir in Directory.GetDirectories(root))
        {
            if (keep.Contains(Path.GetFileName(dir))) continue;
            try { remove(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[Update] could not remove {0}: {1}", dir, e.Message); }
        }
    }
}
