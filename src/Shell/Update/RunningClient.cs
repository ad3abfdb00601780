using System.Diagnostics;

namespace GameShell.Update;

/// <summary>
/// The clients of one game running on this machine, whatever process they are: each holds an exclusive lock on a
/// file named by its id in the update folder for as long as it runs; the lock goes with the process, however it ends.
/// </summary>
internal static class RunningClient
{
    private const string FolderName = "clients";
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>This process: its id and start time, so a later process given the same id by the system is another client.</summary>
    public static string Id { get; } = $"{Environment.ProcessId}-{Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks}";

    /// <summary>Marks this process as running in the store's folder until it ends.</summary>
    public static void Hold(UpdateStore store)
    {
        var path = LockPath(store, Id);
        lock (Held)
        {
            if (Held.ContainsKey(path)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Held[path] = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
    }

    /// <summary>True while the client of that id still runs; a gone client's lock file is removed.</summary>
    public static bool IsRunning(UpdateStore store, string id)
    {
        if (id == Id) return true;
        if (id.Contains('/') || id.Contains('\\') || id.Contains("..")) return false;
        var path = LockPath(store, id);
        if (!File.Exists(path)) return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        catch (IOException) { return File.Exists(path); }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    private static string LockPath(UpdateStore store, string id) => Path.Combine(store.Root, FolderName, id + ".lock");
}
