using GameShell.BundleBuilder;
using GameShell.Dev;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Script;

namespace GameShell.Player.Dev;

/// <summary>
/// Development mode: builds a source folder into a development install with the bundle builder, and while the game
/// runs on it, rebuilds after every settled change (only changed files are rewritten) and puts the result into the
/// running game: changed script modules are reloaded, rewritten bundles let go of where nothing holds them, and what
/// cannot be reloaded says so in the log. A failed build is shown in the log and the window; the game keeps running
/// on the last good build. A failed start (a step of the boot failed, or there was never a good build) does not end
/// the run: the half-started game is stopped, the reason shows in the log and the window, and the next save that
/// builds asks for a restart (<see cref="RestartRequested"/>): the player disposes that start's session and starts
/// the game afresh in a new one, in the same process and window.
/// </summary>
public sealed class DevSession : IDisposable
{
    private const string BuildFailedTitle = "Build failed";
    private const string StartFailedTitle = "Start-up failed";
    private const string NoBuild = "development: the build failed and there is no earlier build to run";
    private const string ScriptBundle = ScriptNames.Bundle + BundleNames.Suffix;
    private const string ReloadLimits = "development: reloading runs a module afresh: its local values and what an old panel " +
        "instance kept in its fields (counters, text typed, scroll positions) start over, and modules that required it earlier keep " +
        "the old table until they are saved too";
    private static readonly string[] MapFiles = ["Bundles/" + BundleNaming.ManifestBundle, "Bundles/" + BundleNaming.AssetsMapFile, "Bundles/" + BundleNaming.ResidentMapFile];

    private readonly string _source;
    private readonly BundleCache _bundles = new();
    private IReadOnlyDictionary<string, string>? _scripts;
    private BuildError? _firstFailure;
    // The run of the current start; the watcher's builds post to it.
    private volatile EngineRuntime? _runtime;
    private SourceWatcher? _watcher;
    private bool _reloadNoted;
    // Set on the main thread, read by the watcher's builds.
    private volatile string? _startFailure;

    public DevSession(string source, string install)
    {
        _source = Path.GetFullPath(source);
        Install = Path.GetFullPath(install);
    }

    /// <summary>The development install the game runs on.</summary>
    public string Install { get; }

    /// <summary>False when the first build failed and no earlier one is there: nothing to start until a save builds.</summary>
    public bool HasBuild { get; private set; }

    /// <summary>Why the game did not start in this run; null while it started (or has yet to).</summary>
    public string? StartFailure => _startFailure;

    /// <summary>Set once a save built after a failed start: the run ends so that the player starts again.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>
    /// The build before the game starts, its progress and errors on the given writers. False only when there is no
    /// source folder to watch. After errors the game runs on an earlier good build when there is one (the errors then
    /// also show in the window); without one, <see cref="HasBuild"/> is false and the run waits for a save that builds.
    /// </summary>
    public bool BuildFirst(TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(_source))
        {
            error.WriteLine($"--dev: the source folder {_source} is gone");
            return false;
        }
        try
        {
            _scripts = Build(output).ScriptDigests;
            HasBuild = true;
            return true;
        }
        catch (BuildError e)
        {
            foreach (var problem in e.Problems) error.WriteLine($"error: {problem}");
            _firstFailure = e;
            var earlier = Path.Combine(Install, BundleNaming.BundleDir, ScriptBundle);
            if (!File.Exists(earlier))
            {
                error.WriteLine($"{NoBuild}; waiting for a save that builds");
                return true;
            }
            error.WriteLine($"development: running the last good build in {Install}");
            _scripts = ScriptDigestsOf(earlier);
            HasBuild = true;
            return true;
        }
    }

    /// <summary>The module digests of an earlier build's script bundle, so the first good build reloads only what differs.</summary>
    private static Dictionary<string, string>? ScriptDigestsOf(string bundlePath)
    {
        var bundle = Bundle.LoadFromFile(bundlePath, BundleIndex.PrefixLength);
        if (bundle == null) return null;
        try
        {
            var digests = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in bundle.GetAllAssetNames())
                if (bundle.LoadAsset(name) is TextAsset text && name.StartsWith(ScriptNames.Root, StringComparison.Ordinal))
                {
                    var key = name[ScriptNames.Root.Length..];
                    if (key.EndsWith(ScriptNames.TextSuffix, StringComparison.Ordinal)) key = key[..^ScriptNames.TextSuffix.Length];
                    digests[key] = SignedDigests.Digest(text.Bytes);
                }
            return digests;
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Puts a start of the game under this development run, before it starts, so that a failed start keeps the run
    /// going; the first also starts watching the source folder. Results reach the game on its main thread, at the
    /// start of a frame.
    /// </summary>
    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        RestartRequested = false;
        Application.KeepRunningAfterFailedStart = true;
        Application.StartupFailed += OnStartFailed;
        if (_watcher != null)
        {
            // A new start after a failed one: it has not failed (yet).
            _startFailure = null;
            return;
        }
        if (!HasBuild) _startFailure = NoBuild;
        _watcher = new SourceWatcher(_source, Rebuild);
        Log.DebugAlways($"development: watching {_source}, building into {Install}");
        if (_firstFailure is { } failure) runtime.Post(() => ShowFailure(failure));
    }

    /// <summary>Where the boot step failed, inside the frame: the game is stopped at the start of the next one.</summary>
    private void OnStartFailed(string reason)
    {
        _startFailure = reason;
        Log.ForAuthor(LogLevel.Error, "development: the game did not start; save a fix and the player starts it again", force: true);
        var runtime = _runtime!;
        runtime.Post(() =>
        {
            // What the failed start made (panels, timers, connections) stops, as it would at a quit.
            runtime.Shutdown();
            runtime.ErrorOverlay.ShowScriptError(StartFailedTitle, reason);
        });
    }

    /// <summary>On the main thread, once a save built after a failed start.</summary>
    private void RequestRestart()
    {
        Log.DebugAlways("development: the source builds; starting the game again in a new session");
        HasBuild = true;
        RestartRequested = true;
        Application.Quit();
    }

    private BuildReport Build(TextWriter output) => new Builder(new BuildOptions(_source, Install, RequireGame: true), output, _bundles).Run();

    /// <summary>On the watcher's thread: a build, then its result handed to the main thread.</summary>
    private void Rebuild()
    {
        var runtime = _runtime!;
        try
        {
            BuildReport report;
            using (var progress = new LineWriter(line => Log.DebugAlways("build: " + line))) report = Build(progress);
            var before = _scripts;
            _scripts = report.ScriptDigests;
            if (_startFailure != null) runtime.Post(RequestRestart);
            else runtime.Post(() => Apply(report, before));
        }
        catch (BuildError e) { runtime.Post(() => ShowFailure(e)); }
        // Nothing may escape a timer thread; a builder fault is reported like bad input.
        catch (Exception e)
        {
            Log.Exception(e);
            runtime.ErrorOverlay.Show(BuildFailedTitle, e.Message, e.ToString());
        }
    }

    private void ShowFailure(BuildError e)
    {
        var lines = e.Problems.Select(p => p.ToString()).ToArray();
        var outcome = _startFailure == null ? "the game keeps running on the last good build" : "the game starts once a save builds";
        Log.ForAuthor(LogLevel.Error, $"build failed, {outcome}:\n{string.Join("\n", lines)}", force: true);
        var title = e.Problems.Count == 1 ? BuildFailedTitle : $"{BuildFailedTitle}: {e.Problems.Count} errors";
        _runtime!.ErrorOverlay.Show(title, lines[0], lines.Length > 1 ? string.Join("\n", lines) : null);
    }

    /// <summary>On the main thread: the new build goes into the running game.</summary>
    private void Apply(BuildReport report, IReadOnlyDictionary<string, string>? before)
    {
        var overlay = _runtime!.ErrorOverlay;
        if (overlay.IsShowing && overlay.Title?.StartsWith(BuildFailedTitle, StringComparison.Ordinal) == true) overlay.Dismiss();
        var written = report.WrittenFiles.ToHashSet(StringComparer.Ordinal);
        if (written.Contains(BundleNaming.ConfigFile))
            Log.ForAuthor(LogLevel.Warning, $"development: {BundleNaming.ConfigFile} changed; its settings are read at start-up, restart to use them");
        if (MapFiles.Any(written.Contains)) BundleReloader.ReloadMaps();
        foreach (var bundle in report.BuiltBundles.Where(b => b != ScriptBundle))
            Log.DebugAlways($"rebuilt bundle {bundle}: {BundleReloader.Reload(bundle)}");
        foreach (var bundle in report.RemovedBundles) Log.DebugAlways($"removed bundle {bundle}");
        if (report.BuiltBundles.Contains(ScriptBundle)) ModuleReloader.ReopenScriptBundle();

        foreach (var (key, digest) in report.ScriptDigests.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (before == null || before.GetValueOrDefault(key) != digest) Reload(key);
        foreach (var key in before?.Keys.Where(k => !report.ScriptDigests.ContainsKey(k)) ?? [])
            Log.ForAuthor(LogLevel.Warning, $"development: {key} was removed; the running game keeps its loaded copy until a restart");
    }

    private void Reload(string key)
    {
        if (key.EndsWith(ScriptNames.BytesSuffix, StringComparison.Ordinal))
        {
            Log.DebugAlways($"rebuilt {key}: the game reads the new bytes when it next asks for them");
            return;
        }
        try
        {
            var modules = ModuleReloader.Reload(key);
            if (modules.Count == 0) Log.DebugAlways($"rebuilt {key}: not loaded yet, the next require runs the new code");
            foreach (var module in modules) Log.DebugAlways($"reloaded {module.Name}{PanelNote(module)}");
            if (modules.Count > 0 && !_reloadNoted)
            {
                _reloadNoted = true;
                Log.DebugAlways(ReloadLimits);
            }
        }
        catch (ScriptException e)
        {
            // The script error feed shows it in the window, once, with its Lua traceback.
            Log.ForAuthor(LogLevel.Error, $"reload of {key} failed, the game keeps its loaded copy: {e.Message}", force: true);
        }
    }

    private static string PanelNote(ReloadedModule module)
    {
        var parts = new List<string>();
        if (module.PanelsShown > 0)
            parts.Add($"{Panels(module.PanelsShown, "shown")} bound to the new class and shown again with {(module.PanelsShown == 1 ? "its" : "their")} last data");
        if (module.PanelsHidden > 0)
            parts.Add($"{Panels(module.PanelsHidden, "hidden")} {(module.PanelsHidden == 1 ? "binds" : "bind")} to it at the next show");
        return parts.Count == 0 ? "" : "; " + string.Join(", ", parts);
    }

    private static string Panels(int count, string state) => count == 1 ? $"the {state} panel" : $"{count} {state} panels";

    public void Dispose()
    {
        _watcher?.Dispose();
    }
}
