using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>Runs the built player (or another of our programs) as its own process and collects what it printed.</summary>
public sealed class PlayerRun
{
    public int ExitCode { get; private init; }
    public string Stdout { get; private init; } = "";
    public string Stderr { get; private init; } = "";

    public static PlayerRun Start(TimeSpan timeout, params string[] args) => Program(RepoPaths.PlayerDll, timeout, args);

    public static PlayerRun Program(string dll, TimeSpan timeout, params string[] args) => Program(dll, timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs a program with some environment variables changed (null removes one).</summary>
    public static PlayerRun Program(string dll, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"player did not exit within {timeout}: {stderr.Result}");
        }
        return new PlayerRun { ExitCode = p.ExitCode, Stdout = stdout.Result, Stderr = stderr.Result };
    }
}
