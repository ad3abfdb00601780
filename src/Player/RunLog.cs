using GameShell.Diag;

namespace GameShell.Player;

/// <summary>
/// Where this run logs, told on standard output at the start. Runs started in the same minute share a file; a run
/// that finds the file already written begins its part with a separator line, so each run's lines are told apart.
/// </summary>
public static class RunLog
{
    public static void Start(TextWriter output)
    {
        var path = Path.GetFullPath(Log.ChooseLogPath());
        if (File.Exists(path) && new FileInfo(path).Length > 0)
            Log.LogToFile($"---------------- a new run, process {Environment.ProcessId} ----------------", true);
        output.WriteLine($"log: {path}");
    }
}
