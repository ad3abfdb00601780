using System.Diagnostics;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A private copy of samples/Starter, its "http_root" pointed at a test server, in a temporary folder with room for
/// its install and persistent directory; the player can run on it as its own process.
/// </summary>
public sealed class StarterCopy : IDisposable
{
    public StarterCopy(string httpRoot)
    {
        Root = Directory.CreateTempSubdirectory("gameshell-starter-").FullName;
        var from = Path.Combine(RepoPaths.Root, "samples", "Starter");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Source, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var config = Path.Combine(Source, "game_configs.dat");
        var lines = File.ReadAllLines(config).Select(l => l.StartsWith("http_root=", StringComparison.Ordinal) ? "http_root=" + httpRoot : l);
        File.WriteAllLines(config, lines);
    }

    public string Root { get; }
    public string Source => Path.Combine(Root, "src");
    public string Install => Path.Combine(Root, "install");
    public string Persistent => Path.Combine(Root, "data");

    public string SourceFile(string relative) => Path.Combine(Source, relative);

    /// <summary>Starts the player as its own process, echoing its log to the console where <paramref name="console"/> collects it.</summary>
    public Process StartPlayer(LineCollector console, params string[] args) => Start(console, ["--log-console", .. args]);

    /// <summary>Starts the player as its own process with exactly these options (and the copy's persistent directory).</summary>
    public Process Start(LineCollector console, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[RepoPaths.PlayerDll, "--persistent-dir", Persistent, .. args]) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        console.Attach(process);
        return process;
    }

    /// <summary>Everything in the run's log files under the persistent directory's logs/.</summary>
    public string LogText()
    {
        var logs = Path.Combine(Persistent, "logs");
        if (!Directory.Exists(logs)) return "";
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(logs, "*.log").Order())
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text.Append(new StreamReader(stream, Encoding.UTF8).ReadToEnd());
        }
        return text.ToString();
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
