using System.Diagnostics;
using System.Text.RegularExpressions;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo server as a child process on ports the system chose, with everything it printed.</summary>
public sealed partial class DemoServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly Process _process;

    private DemoServerProcess(Process process, LineCollector output, string host)
    {
        _process = process;
        Output = output;
        Host = host;
    }

    /// <summary>The address it listens on: 127.0.0.1 unless "--listen" gave another.</summary>
    public string Host { get; }

    public LineCollector Output { get; }
    public int LoginPort { get; private set; }
    public int MainPort { get; private set; }
    public int HttpPort { get; private set; }
    public string HttpRoot => $"http://{Host}:{HttpPort}";

    /// <summary>Starts the server with the extra options given (for example "--cdn", DIR) and waits for its listening line.</summary>
    public static DemoServerProcess Start(params string[] extraArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(RepoPaths.DemoServerDll);
        foreach (var a in (string[])["--login-port", "0", "--main-port", "0", "--http-port", "0", .. extraArgs]) psi.ArgumentList.Add(a);
        var output = new LineCollector();
        var process = Process.Start(psi)!;
        int listen = Array.IndexOf(extraArgs, "--listen");
        var server = new DemoServerProcess(process, output, listen >= 0 ? extraArgs[listen + 1] : "127.0.0.1");
        try
        {
            output.Attach(process);
            var m = ListeningLine().Match(output.WaitForLine(l => ListeningLine().IsMatch(l), StartTimeout));
            server.LoginPort = int.Parse(m.Groups[1].Value);
            server.MainPort = int.Parse(m.Groups[2].Value);
            server.HttpPort = int.Parse(m.Groups[3].Value);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Waits for a line the server printed, from line <paramref name="from"/> on.</summary>
    public string WaitForLine(Func<string, bool> predicate, TimeSpan timeout, int from = 0) => Output.WaitForLine(predicate, timeout, from);

    public string WaitForLine(string contains, TimeSpan timeout, int from = 0) => Output.WaitForLine(contains, timeout, from);

    /// <summary>Ends the server at once, as a crash or a pulled cable would: its clients see their connections close.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Sends SIGTERM and waits for the exit code.</summary>
    public int Terminate(TimeSpan timeout)
    {
        ProcessSignals.Terminate(_process.Id);
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"the server did not stop within {timeout} of SIGTERM");
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try { Kill(); }
        catch (InvalidOperationException) { } // never started
        _process.Dispose();
    }

    [GeneratedRegex(@"^listening login=(\d+) main=(\d+) http=(\d+)$")]
    private static partial Regex ListeningLine();
}
