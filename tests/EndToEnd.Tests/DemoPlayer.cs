using System.Diagnostics;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The player running the demo game as its own process, with a fresh persistent directory whose
/// demo_overrides.txt points the game at a test server. Everything it logs is printed to its console too,
/// where a test can wait for a line; the log file is read as written. It never uses the machine's sound card.
/// </summary>
public sealed class DemoPlayer : IDisposable
{
    private static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(10);
    private readonly Process _process;

    private DemoPlayer(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    private readonly string _dir;

    public string PersistentDir => Path.Combine(_dir, "data");
    public int Pid => _process.Id;
    public LineCollector Console { get; } = new();

    /// <summary>The overrides that send the game to <paramref name="server"/>.</summary>
    public static Dictionary<string, string> OverridesFor(DemoServerProcess server) => new()
    {
        ["login_host"] = server.Host,
        ["login_port"] = server.LoginPort.ToString(),
        ["http_root"] = server.HttpRoot,
        ["location_host"] = server.HttpRoot,
    };

    /// <summary>Starts the built demo, in a 1280x720 window unless <paramref name="headless"/>, with extra player options.</summary>
    public static DemoPlayer Start(IReadOnlyDictionary<string, string> overrides, bool headless, params string[] extraArgs) =>
        Start(overrides, headless, hideSystemFonts: false, extraArgs);

    /// <summary>
    /// Starts the built demo as <see cref="Start(IReadOnlyDictionary{string, string}, bool, string[])"/> does, or, with
    /// <paramref name="hideSystemFonts"/>, in a mount namespace of its own where an empty folder covers /usr/share/fonts
    /// (as on a machine without those fonts; needs root).
    /// </summary>
    public static DemoPlayer Start(IReadOnlyDictionary<string, string> overrides, bool headless, bool hideSystemFonts, params string[] extraArgs) =>
        Launch(overrides, headless, hideSystemFonts, TestAudio.NoSoundCard, extraArgs);

    /// <summary>
    /// Starts the demo in a window whose sound takes the real audio path to SDL's dummy output device; other runs
    /// have no sound card.
    /// </summary>
    public static DemoPlayer StartWithSound(IReadOnlyDictionary<string, string> overrides, params string[] extraArgs) =>
        Launch(overrides, headless: false, hideSystemFonts: false, TestAudio.Dummy, extraArgs);

    private static DemoPlayer Launch(IReadOnlyDictionary<string, string> overrides, bool headless, bool hideSystemFonts, IReadOnlyDictionary<string, string?> audio, string[] extraArgs)
    {
        var install = DemoBuild.InstallDir;
        var dir = Directory.CreateTempSubdirectory("gameshell-demo-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "demo_overrides.txt"),
            string.Concat(overrides.Select(kv => $"{kv.Key}={kv.Value}\n")), new UTF8Encoding(false));
        var psi = new ProcessStartInfo(hideSystemFonts ? "unshare" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // unshare and the shell replace themselves with the player, so the process id stays the player's.
        if (hideSystemFonts)
            foreach (var a in new[] { "--mount", "sh", "-c", "mount -t tmpfs none /usr/share/fonts && exec \"$0\" \"$@\"", "dotnet" }) psi.ArgumentList.Add(a);
        string[] args = [RepoPaths.PlayerDll, "--install-dir", install, "--persistent-dir", data, "--log-console", "--size", "1280x720", .. extraArgs];
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var (name, value) in audio) psi.Environment[name] = value;
        var player = new DemoPlayer(Process.Start(psi)!, dir);
        player.Console.Attach(player._process);
        return player;
    }

    /// <summary>Waits for a logged line, as printed on the console.</summary>
    public string WaitForLog(string contains, TimeSpan timeout, int from = 0) => Console.WaitForLine(contains, timeout, from);

    /// <summary>Everything in the run's log files so far.</summary>
    public string LogText()
    {
        var logs = Path.Combine(PersistentDir, "logs");
        if (!Directory.Exists(logs)) return "";
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(logs, "*.log").Order())
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text.Append(reader.ReadToEnd());
        }
        return text.ToString();
    }

    public string[] LogLines() => LogText().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Lines of the log file that report an error.</summary>
    public string[] ErrorLines() => LogLines().Where(l => l.Contains("[ERROR]", StringComparison.Ordinal)).ToArray();

    /// <summary>Asks the player to quit as a desktop session would (SIGTERM), and kills it if it does not.</summary>
    public int Stop()
    {
        if (!_process.HasExited)
        {
            ProcessSignals.Terminate(_process.Id);
            if (!_process.WaitForExit(ExitGrace)) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
