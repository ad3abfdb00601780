using System.Diagnostics;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The Linux package's player as a player's machine would run it: in a mount namespace where an empty folder covers
/// the .NET installation and the package is read-only, DOTNET_ROOT unset, started from an unrelated folder, with no
/// --install-dir. Its data goes to the game's folder under a fresh XDG_DATA_HOME, where demo_overrides.txt points
/// the demo at a test server.
/// </summary>
public sealed class PackagedPlayer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;
    private readonly bool _ownsDir;

    private PackagedPlayer(Process process, string dir, bool ownsDir)
    {
        _process = process;
        _dir = dir;
        _ownsDir = ownsDir;
    }

    public LineCollector Console { get; } = new();
    public int Pid => _process.Id;
    public string PersistentDir { get; private init; } = "";

    public static string Executable => Path.Combine(DemoPackages.Out("linux-x64"), "linux-x64", DemoPackages.Game, DemoPackages.Game);

    /// <summary>The packaged demo.</summary>
    public static PackagedPlayer Start(IReadOnlyDictionary<string, string> overrides, params string[] args) =>
        Launch(Executable, Directory.CreateTempSubdirectory("gameshell-packaged-").FullName, true, DemoPackages.Game, overrides, args);

    /// <summary>
    /// The player of a Linux package at <paramref name="exe"/>, its XDG_DATA_HOME in <paramref name="dir"/> (kept for
    /// the next run) and its data expected in the game's folder <paramref name="dataFolder"/> there.
    /// </summary>
    public static PackagedPlayer Start(string exe, string dir, string dataFolder, IReadOnlyDictionary<string, string> overrides, params string[] args) =>
        Launch(exe, dir, false, dataFolder, overrides, args);

    private static PackagedPlayer Launch(string exe, string dir, bool ownsDir, string dataFolder, IReadOnlyDictionary<string, string> overrides, string[] args)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data", dataFolder)).FullName;
        File.WriteAllText(Path.Combine(data, "demo_overrides.txt"), string.Concat(overrides.Select(kv => $"{kv.Key}={kv.Value}\n")), new UTF8Encoding(false));
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        // The shell replaces itself with the player, so the process id is the player's; 97 says the SDK was still there.
        const string script = "mount -t tmpfs none \"$HIDE\" && mount --bind \"$PKG\" \"$PKG\" && mount -o remount,bind,ro \"$PKG\" " +
            "&& [ ! -e \"$HIDE/dotnet\" ] || exit 97; exec \"$0\" \"$@\"";
        foreach (var a in (string[])["--mount", "sh", "-c", script, exe, "--log-console", .. args]) psi.ArgumentList.Add(a);
        psi.Environment["HIDE"] = DemoPackages.DotnetRoot;
        psi.Environment["PKG"] = Path.GetDirectoryName(exe)!;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        foreach (var (name, value) in TestAudio.NoSoundCard) psi.Environment[name] = value;
        foreach (var name in new[] { "DOTNET_ROOT", "DOTNET_HOST_PATH", "DOTNET_ROOT_X64" }) psi.Environment.Remove(name);
        var player = new PackagedPlayer(Process.Start(psi)!, dir, ownsDir) { PersistentDir = data };
        player.Console.Attach(player._process);
        return player;
    }

    public string LogText()
    {
        var logs = Path.Combine(PersistentDir, "logs");
        return Directory.Exists(logs) ? string.Concat(Directory.GetFiles(logs, "*.log").Order().Select(File.ReadAllText)) : "";
    }

    /// <summary>The exit code of a run that ends by itself.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"the packaged player did not exit within {timeout}:\n{Console.Text}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the player to quit (SIGTERM) and returns its exit code.</summary>
    public int Stop()
    {
        if (!_process.HasExited)
        {
            ProcessSignals.Terminate(_process.Id);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        if (_ownsDir) Directory.Delete(_dir, recursive: true);
    }
}
