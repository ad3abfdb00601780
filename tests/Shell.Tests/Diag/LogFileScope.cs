using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Diag;

/// <summary>Points the log at a fresh persistent directory and records into it until disposed.</summary>
public sealed class LogFileScope : IDisposable
{
    private readonly string _savedPersistent = Application.PersistentDirectory;
    private readonly bool _savedEditor = Application.IsEditor;

    public LogFileScope(bool record = true)
    {
        Root = Directory.CreateTempSubdirectory("log-tests-").FullName;
        Application.PersistentDirectory = Root;
        Application.IsEditor = false;
        Log.logPath = string.Empty;
        Log.enable = true;
        if (record) Log.Record();
    }

    public string Root { get; }

    public string ReadLog() => File.ReadAllText(Log.logPath);

    public void Dispose()
    {
        Log.RemoveLogCallback(Log.WriteToFile);
        Log.logPath = string.Empty;
        Log.enable = true;
        Application.PersistentDirectory = _savedPersistent;
        Application.IsEditor = _savedEditor;
        Directory.Delete(Root, true);
    }
}
