using System.Diagnostics;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>The built player as a process of its own that a test can wait for or kill, its console lines collected.</summary>
public sealed class UpdatePlayer : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();

    private UpdatePlayer(Process process) => _process = process;

    public string Output { get { lock (_out) return _out.ToString(); } }
    public int ExitCode => _process.ExitCode;

    public static UpdatePlayer Start(string install, string persistent, params string[] extraArgs) => Start(null, install, persistent, extraArgs);

    /// <summary>Starts the player inside the small disk's namespace, or as it is when none is given.</summary>
    public static UpdatePlayer Start(SmallDisk? disk, string install, string persistent, params string[] extraArgs)
    {
        string[] command = [.. disk?.Enter ?? [], "dotnet"];
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args = [.. command[1..], RepoPaths.PlayerDll, "--install-dir", install, "--persistent-dir", persistent, "--headless", "--log-console", .. extraArgs];
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var player = new UpdatePlayer(new Process { StartInfo = psi });
        player._process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player._process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player._process.Start();
        player._process.BeginOutputReadLine();
        player._process.BeginErrorReadLine();
        return player;
    }

    /// <summary>Runs the player to its end; it must quit by itself within a minute.</summary>
    public static UpdatePlayer Run(string install, string persistent, params string[] extraArgs) => Run(null, install, persistent, extraArgs);

    public static UpdatePlayer Run(SmallDisk? disk, string install, string persistent, params string[] extraArgs)
    {
        var player = Start(disk, install, persistent, extraArgs);
        player.WaitForExit();
        return player;
    }

    public void WaitForExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not quit within 60 s:\n" + Output);
        }
        _process.WaitForExit();
    }

    /// <summary>Waits until the player has printed the text; it must within a minute.</summary>
    public void WaitFor(string text)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Output.Contains(text))
        {
            bool exited = _process.HasExited;
            if (exited) _process.WaitForExit(); // drains what it printed last
            if (Output.Contains(text)) return;
            if (exited || DateTime.UtcNow > deadline) throw new TimeoutException($"the player never printed '{text}':\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no quit step runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_out) _out.AppendLine(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
