using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A tiny tmpfs mounted over one folder inside a mount namespace of its own (tests run as root), so a player run in that
/// namespace meets a real full disk while the rest of the machine never sees the mount. The namespace lives as long as
/// this object: one process holds it, players join it, and the test reaches its files through the holder's root.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly Process _holder;

    public SmallDisk(string folder, long bytes)
    {
        Folder = folder;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--mount", "--propagation", "private", "sh", "-c",
                     "mkdir -p \"$0\" && mount -t tmpfs -o size=\"$1\" tmpfs \"$0\" && echo mounted && exec sleep infinity", folder, bytes.ToString() })
            psi.ArgumentList.Add(a);
        _holder = Process.Start(psi)!;
        var line = _holder.StandardOutput.ReadLine();
        if (line != "mounted")
        {
            _holder.WaitForExit(5000);
            throw new InvalidOperationException($"could not mount a {bytes}-byte tmpfs on {folder}: {_holder.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>The folder the small filesystem is mounted on, as the players in the namespace see it.</summary>
    public string Folder { get; }

    /// <summary>The command prefix that runs a program inside the namespace.</summary>
    public string[] Enter => ["nsenter", $"--mount=/proc/{_holder.Id}/ns/mnt", "--"];

    /// <summary>Where this process reaches a path as the namespace sees it.</summary>
    public string Reach(string path) => $"/proc/{_holder.Id}/root{Path.GetFullPath(path)}";

    /// <summary>Writes a file into the folder until the filesystem has no room left.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Reach(Path.Combine(Folder, "filler")), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var chunk = new byte[4096];
        try { while (true) filler.Write(chunk); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (!_holder.HasExited) _holder.Kill();
        _holder.WaitForExit();
        _holder.Dispose();
    }
}
