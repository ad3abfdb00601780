using GameShell.Engine.Core;

namespace GameShell.Engine.Platform;

/// <summary>The running engine's application settings and its quit request (each run has its own).</summary>
public static class Application
{
    private static readonly RuntimeLocal<string> _installDirectory = new(AppContext.BaseDirectory);
    private static readonly RuntimeLocal<string> _persistentDirectory = new(() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameShell"));
    private static readonly RuntimeLocal<RuntimePlatform> _platform = new(ThisDesktop);
    private static readonly RuntimeLocal<bool> _isEditor = new(false);
    private static readonly RuntimeLocal<bool> _runInBackground = new(false);
    private static readonly RuntimeLocal<int> _targetFrameRate = new(-1);
    private static readonly RuntimeLocal<string> _version = new("1.0.0");
    private static readonly RuntimeLocal<IReadOnlyList<string>> _commandLine = new(Array.Empty<string>());
    private static readonly RuntimeLocal<bool> _quitRequested = new(false);
    private static readonly RuntimeLocal<int> _exitCode = new(0);
    private static readonly RuntimeLocal<string?> _failureReason = new((string?)null);
    private static readonly RuntimeLocal<bool> _isQuitting = new(false);
    private static readonly RuntimeLocal<Action?> _quitting = new((Action?)null);
    private static readonly RuntimeLocal<bool> _keepRunningAfterFailedStart = new(false);
    private static readonly RuntimeLocal<Action<string>?> _startupFailed = new((Action<string>?)null);

    /// <summary>The read-only directory the game was installed into.</summary>
    public static string InstallDirectory { get => _installDirectory.Value; set => _installDirectory.Value = value; }

    /// <summary>The writable per-user directory.</summary>
    public static string PersistentDirectory { get => _persistentDirectory.Value; set => _persistentDirectory.Value = value; }

    /// <summary>The desktop this player runs on.</summary>
    public static RuntimePlatform Platform { get => _platform.Value; set => _platform.Value = value; }
    public static bool IsEditor { get => _isEditor.Value; set => _isEditor.Value = value; }
    public static bool RunInBackground { get => _runInBackground.Value; set => _runInBackground.Value = value; }
    /// <summary>Frames a second the loop paces to; -1 means the default of 60.</summary>
    public static int TargetFrameRate { get => _targetFrameRate.Value; set => _targetFrameRate.Value = value; }
    public static string Version { get => _version.Value; set => _version.Value = value; }
    /// <summary>The player's own command line, for restarting it.</summary>
    public static IReadOnlyList<string> CommandLine { get => _commandLine.Value; set => _commandLine.Value = value; }

    public static bool QuitRequested { get => _quitRequested.Value; private set => _quitRequested.Value = value; }
    public static int ExitCode { get => _exitCode.Value; private set => _exitCode.Value = value; }
    public static string? FailureReason { get => _failureReason.Value; private set => _failureReason.Value = value; }
    public static bool IsQuitting { get => _isQuitting.Value; internal set => _isQuitting.Value = value; }

    public static event Action? Quitting
    {
        add => _quitting.Value += value;
        remove => _quitting.Value -= value;
    }

    /// <summary>
    /// True keeps the run going after a failed start, for a host that can mend it (a development run starts a
    /// new session once the source builds again); otherwise a failed start ends the run.
    /// </summary>
    public static bool KeepRunningAfterFailedStart { get => _keepRunningAfterFailedStart.Value; set => _keepRunningAfterFailedStart.Value = value; }

    /// <summary>Raised where a start-up step failed, with the reason, before the run ends (or is kept going).</summary>
    public static event Action<string>? StartupFailed
    {
        add => _startupFailed.Value += value;
        remove => _startupFailed.Value -= value;
    }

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
        _startupFailed.Value?.Invoke(reason);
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
        _quitting.Value?.Invoke();
    }

    internal static void Reset()
    {
        QuitRequested = false;
        IsQuitting = false;
        ExitCode = 0;
        FailureReason = null;
        TargetFrameRate = -1;
        RunInBackground = false;
        _quitting.Value = null;
        KeepRunningAfterFailedStart = false;
        _startupFailed.Value = null;
    }

    private static RuntimePlatform ThisDesktop() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
