namespace GameShell.Engine.Platform;

/// <summary>Process-wide application settings and the quit request.</summary>
public static class Application
{
    /// <summary>The read-only directory the game was installed into.</summary>
    public static string InstallDirectory { get; set; } = AppContext.BaseDirectory;

    /// <summary>The writable per-user directory.</summary>
    public static string PersistentDirectory { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameShell");

    /// <summary>The desktop this player runs on.</summary>
    public static RuntimePlatform Platform { get; set; } = ThisDesktop();
    public static bool IsEditor { get; set; }
    public static bool RunInBackground { get; set; }
    /// <summary>Frames a second the loop paces to; -1 means the default of 60.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The player's own command line, for restarting it.</summary>
    public static IReadOnlyList<string> CommandLine { get; set; } = Array.Empty<string>();

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }
    public static string? FailureReason { get; private set; }
    public static bool IsQuitting { get; internal set; }

    public static event Action? Quitting;

    /// <summary>
    /// True keeps the run going after a failed start, for a host that can mend it (a development run restarts
    /// once the source builds again); otherwise a failed start ends the run.
    /// </summary>
    public static bool KeepRunningAfterFailedStart { get; set; }

    /// <summary>Raised where a start-up step failed, with the reason, before the run ends (or is kept going).</summary>
    public static event Action<string>? StartupFailed;

    public static void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>Ends the run because start-up failed; the player reports the reason and exits with 1.</summary>
    public static void FailStartup(string reason)
    {
        FailureReason = reason;
        // The reason names the step and what went wrong; the stack of this call would only show the boot's own steps.
        EngineLog.Report(LogKind.Error, reason);
        StartupFailed?.Invoke(reason);
        if (!KeepRunningAfterFailedStart) Quit(1);
    }

    /// <summary>One line on the managed heap for load and soak runs: bytes in use, each generation's size after the
    /// last collection, committed bytes and the collection counts.</summary>
    public static string MemorySummary()
    {
        var info = GC.GetGCMemoryInfo();
        var gens = info.GenerationInfo;
        static string Kb(long bytes) => (bytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"managed_kb={Kb(GC.GetTotalMemory(false))} gen0_kb={Kb(gens[0].SizeAfterBytes)} gen1_kb={Kb(gens[1].SizeAfterBytes)} " +
            $"gen2_kb={Kb(gens[2].SizeAfterBytes)} loh_kb={Kb(gens[3].SizeAfterBytes)} poh_kb={Kb(gens[4].SizeAfterBytes)} " +
            $"committed_kb={Kb(info.TotalCommittedBytes)} gcs={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
    }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        QuitRequested = false;
        IsQuitting = false;
        ExitCode = 0;
        FailureReason = null;
        TargetFrameRate = -1;
        RunInBackground = false;
        Quitting = null;
        KeepRunningAfterFailedStart = false;
        StartupFailed = null;
    }

    private static RuntimePlatform ThisDesktop() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
