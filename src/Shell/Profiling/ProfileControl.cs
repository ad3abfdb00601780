using System.Globalization;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Resources;
using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>
/// The process's one profile, started and stopped from the command line, from scripts (<see cref="Profiler"/>),
/// the debugger connection or the development key. Main thread.
/// </summary>
public static class ProfileControl
{
    public const string HzSetting = "profile_hz";
    public const int DefaultHz = 1000;
    public const string CallZonesSetting = "profile_call_zones";
    private static readonly RuntimeLocal<ProfileSession?> _sessionLocal = new(() => default!);
    private static ProfileSession? _session { get => _sessionLocal.Value; set => _sessionLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _rateUnsetLocal = new(() => default!);
    private static bool _rateUnset { get => _rateUnsetLocal.Value; set => _rateUnsetLocal.Value = value; }

    public static bool IsRunning => _session != null;

    internal static ProfileSession? Session => _session;

    /// <summary>Starts a profile at the <c>profile_hz</c> setting's rate; false when one is already running.</summary>
    public static bool Start() => Start(SettingHz(), rateUnset: false, Setting(CallZonesSetting) == "1");

    /// <summary>Starts a profile before the game's settings are read: at the default rate until <see cref="GameStarting"/>.</summary>
    public static bool StartBeforeSettings() => Start(DefaultHz, rateUnset: true, timeScriptCalls: false);

    /// <summary>Starts a profile that also times every script call native code makes (tests and tools; the setting <c>profile_call_zones=1</c> for games).</summary>
    public static bool StartTimingScriptCalls() => Start(SettingHz(), rateUnset: false, timeScriptCalls: true);

    private static bool Start(int hz, bool rateUnset, bool timeScriptCalls)
    {
        if (_session != null) return false;
        _rateUnset = rateUnset;
        _session = new ProfileSession(Math.Clamp(hz, 10, 10_000), EngineRuntime.HasCurrent ? EngineRuntime.Current : null,
            Global.luaEnv?.State.Handle ?? 0, timeScriptCalls);
        ScriptCallProbe.StateClosing = _session.StateClosing;
        Log.DebugAlways($"profiler: sampling at {_session.Hz} Hz{(timeScriptCalls ? ", timing every script call" : "")}");
        return true;
    }

    /// <summary>
    /// Stops the profile and writes its trace (FILE, relative paths under the persistent directory), speedscope
    /// file and flame graph; the files, or null when no profile was running or writing failed (logged).
    /// </summary>
    public static ProfileFiles? Stop(string file)
    {
        var session = _session;
        if (session == null) return null;
        _session = null;
        var env = Global.luaEnv;
        session.Stop();
        if (ScriptCallProbe.StateClosing == session.StateClosing) ScriptCallProbe.StateClosing = null;
        var files = ProfileFiles.For(FullPath(file));
        try
        {
            files.Write(session, module => env?.ModuleBytes(module));
            Log.DebugAlways($"profiler: {session.Tree.Samples.Count} samples written to {files.Trace}, {files.Speedscope} and {files.FlameGraph}");
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"profiler: writing {files.Trace} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Takes a heap snapshot of the game's Lua state into FILE (relative paths under the persistent directory); null when there is no state or writing failed (logged).</summary>
    public static HeapSnapshot? Snapshot(string file)
    {
        var env = Global.luaEnv;
        if (env == null)
        {
            Log.Error("profiler: no Lua state to take a heap snapshot of");
            return null;
        }
        var path = FullPath(file);
        try
        {
            var snapshot = HeapSnapshots.Take(env);
            snapshot.Write(path);
            Log.DebugAlways($"profiler: heap snapshot of {snapshot.Objects} objects ({snapshot.HeapBytes / 1024} KB) taken in {snapshot.WalkMilliseconds:0.0} ms, written to {path}");
            return snapshot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"profiler: writing the heap snapshot {path} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Starts a profile, or stops the running one into a file named by the time under the persistent directory's "profiles".</summary>
    public static ProfileFiles? Toggle()
    {
        if (Start()) return null;
        return Stop(Path.Combine("profiles", $"profile-{DateTime.Now:yyyyMMdd-HHmmss}.json"));
    }

    /// <summary>
    /// The game's settings are read and its Lua state is about to run the entry module: a profile started before
    /// (from the command line) takes the <c>profile_hz</c> and <c>profile_call_zones</c> settings now, and <c>heap_snapshot_every</c> starts its snapshots.
    /// </summary>
    public static void GameStarting(LuaEnv env)
    {
        _session?.Bind(env.State.Handle);
        if (_session != null && _rateUnset)
        {
            _session.Hz = Math.Clamp(SettingHz(), 10, 10_000);
            if (Setting(CallZonesSetting) == "1") _session.TimeScriptCalls();
        }
        _rateUnset = false;
        if (EngineRuntime.HasCurrent) HeapSnapshotTimer.StartFromSetting(EngineRuntime.Current);
    }

    internal static int SettingHz() =>
        int.TryParse(Setting(HzSetting), NumberStyles.None, CultureInfo.InvariantCulture, out var hz) && hz > 0 ? hz : DefaultHz;

    /// <summary>A setting of game_configs.dat, empty when it is not set, there is no such file or no resource manager runs.</summary>
    internal static string Setting(string key)
    {
        // Asking the resource manager for a setting would create it where none runs (a bare script host, a benchmark).
        if (!EngineRuntime.HasCurrent || Component.FindFirst<ResourceManager>() == null) return "";
        try { return GameConfig.Setting(key, "").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    internal static string FullPath(string file) =>
        Path.IsPathRooted(file) ? file : Path.Combine(Application.PersistentDirectory, file);
}
