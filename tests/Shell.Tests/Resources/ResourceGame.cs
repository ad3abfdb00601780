using System.Text;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

using Util = GameShell.Resources.Util;

/// <summary>
/// A headless engine over fresh install and persistent directories, with the resource manager of that run
/// and the error lines logged while it runs.
/// </summary>
public sealed class ResourceGame : IDisposable
{
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly string _savedPersistent = Application.PersistentDirectory;
    private readonly string _savedKey = Util.ENCRYPT_KEY;
    private readonly LogCallback _errors;

    public ResourceGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "gs-res-" + Guid.NewGuid().ToString("N"));
        Install = Directory.CreateDirectory(Path.Combine(Root, "install")).FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Application.InstallDirectory = Install;
        Application.PersistentDirectory = Persistent;
        Host = new EngineHost();
        _errors = (message, _, level) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); };
        Log.AddLogCallback(_errors);
    }

    public string Root { get; }
    public string Install { get; }
    public string Persistent { get; }
    public EngineHost Host { get; }
    public List<string> Errors { get; } = new();
    public ResourceManager Manager => ResourceManager.Instance!;

    public string WriteInstall(string relativePath, string text) => Write(Install, relativePath, Encoding.UTF8.GetBytes(text));
    public string WriteInstall(string relativePath, byte[] bytes) => Write(Install, relativePath, bytes);
    public string WritePersistent(string relativePath, string text) => Write(Persistent, relativePath, Encoding.UTF8.GetBytes(text));
    public string WritePersistent(string relativePath, byte[] bytes) => Write(Persistent, relativePath, bytes);

    public void Step(int frames = 1) => Host.Step(frames, 1f / 30f);

    /// <summary>
    /// Steps frames until the condition holds and returns how many it took. Reads finish on worker threads, so
    /// this is bounded by the wall clock, not by a frame count.
    /// </summary>
    public int StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"not done after {frames} frames");
            Step();
            Thread.Yield();
        }
    }

    private static string Write(string root, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Log.RemoveLogCallback(_errors);
        Host.Dispose();
        // Open bundles are process-wide and one name opens once: the next test builds bundles of the same names.
        foreach (var bundle in Bundle.AllLoaded) bundle.Unload(true);
        Application.InstallDirectory = _savedInstall;
        Application.PersistentDirectory = _savedPersistent;
        Util.ENCRYPT_KEY = _savedKey;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
