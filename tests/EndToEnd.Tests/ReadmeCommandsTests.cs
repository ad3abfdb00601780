using System.Diagnostics;
using System.Text.Json.Nodes;
using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The README's commands for a game's author, run as written, each checked for what the README says it does: in a home
/// folder of the test's own (so "~/mygame" is a fresh copy of the starter and the player's data starts empty), with
/// the clone on the PATH as the README has the author put it. Each must be in the README word for word.
/// ./play.sh builds the repository and the demo as a user's does, so these run by themselves, after the other tests
/// that use those outputs (test.sh runs the "alone" trait as a stage of its own).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Run", "Alone")]
public sealed class ReadmeCommandsTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    // The README's own lines that put the clone on the PATH and enter the game's folder; every game command runs after them.
    private const string Setup = "cp -r samples/Starter ~/mygame";
    private const string OnPath = "export PATH=\"$PWD:$PATH\"";
    private const string EnterGame = "cd ~/mygame";
    private readonly string _home = Directory.CreateTempSubdirectory("gameshell-readme-").FullName;
    private readonly string _readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string Game => Path.Combine(_home, "mygame");

    // Written as NuGet writes it, with the closing separator: any other spelling is another restore and a rebuild.
    private static string NuGetPackages => Path.TrimEndingDirectorySeparator(Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } packages
        ? packages : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages")) + Path.DirectorySeparatorChar;

    /// <summary>Starts a README command in bash: in the clone, or (inGame) after the README's lines that enter the game's folder.</summary>
    private Process Start(string command, LineCollector output, bool inGame = true)
    {
        Assert.True(_readme.Contains(command, StringComparison.Ordinal), $"the README no longer has the command {command}");
        var script = inGame ? $"{OnPath} && {EnterGame} && exec {command}" : $"exec {command}";
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepoPaths.Root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["HOME"] = _home;
        // The machine's NuGet packages stay where they are: with the test's home, ./play.sh's build would restore into
        // an empty ~/.nuget and rebuild every program under the tests running beside it.
        psi.Environment["NUGET_PACKAGES"] = NuGetPackages;
        var process = Process.Start(psi)!;
        output.Attach(process);
        return process;
    }

    /// <summary>Runs a command that ends by itself; its exit code must be 0.</summary>
    private string Run(string command, bool inGame = true)
    {
        var output = new LineCollector();
        using var process = Start(command, output, inGame);
        if (!process.WaitForExit(Wait)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{command} exited with {process.ExitCode}:\n{output.Text}");
        return output.Text;
    }

    /// <summary>Ends a command that runs until it is stopped, as a terminal's user or a service manager would; it must quit normally.</summary>
    private static void Stop(Process process, LineCollector output)
    {
        ProcessSignals.Terminate(process.Id);
        if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{output.Text}");
    }

    [Fact]
    public void AnAuthorsCommandsWorkAsWrittenFromTheGamesFolder()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        Assert.Contains($"```\n{Setup}\n{OnPath}\n{EnterGame}\n```", _readme);
        Run(Setup, inGame: false);
        Assert.True(File.Exists(Path.Combine(Game, "Lua", "Core", "Entrance.lua")));

        Assert.Contains("done     4 bundles", Run("gameshell build --source . --out ~/mygame-install"));
        Assert.Contains("0 warnings / 0 errors", Run("gameshell lint"));

        // The built game in a window: it says where it logs, and the log shows the panel.
        var output = new LineCollector();
        using (var player = Start("gameshell run --install-dir ~/mygame-install", output))
        {
            var log = output.WaitForLine(l => l.StartsWith("log: ", StringComparison.Ordinal), Wait)[5..];
            Assert.StartsWith(Path.Combine(_home, ".local", "share", "GameShell", "logs"), log);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("starter: HelloPanel shown"), Wait), output.Text);
            Stop(player, output);
        }

        output = new LineCollector();
        using (var dev = Start("gameshell dev", output))
        {
            output.WaitForLine("[Info] starter: HelloPanel shown", Wait);
            output.WaitForLine("development: watching " + Game, Wait);
            Stop(dev, output);
        }

        // The debugging steps: the boot waits for the client the launch configuration points at port 4711.
        output = new LineCollector();
        using (var debugged = Start("gameshell dev --debug-port 4711 --debug-wait", output))
        {
            var listening = output.WaitForLine("debugger listening on 127.0.0.1:4711 with token ", Wait);
            var token = listening.Split(" with token ")[1].Split(' ')[0];
            output.WaitForLine("waiting for a debugger to attach", Wait);
            Assert.DoesNotContain(output.Lines, l => l.Contains("starter: started", StringComparison.Ordinal));
            using (var client = new DapTestClient(4711))
            {
                client.Body("initialize", new() { ["adapterID"] = "gameshell-lua" });
                client.Request("attach", new JsonObject { ["token"] = token, ["luaRoot"] = Path.Combine(Game, "Lua") });
                client.Request("configurationDone");
                output.WaitForLine("[Info] starter: HelloPanel shown", Wait);
                client.Request("disconnect");
            }
            Stop(debugged, output);
        }
        Assert.Contains("\"debugServer\": 4711", _readme);
        Assert.Contains("\"luaRoot\": \"${workspaceFolder}/Lua\"", _readme);
    }

    [Fact]
    public void TheClonesScriptApiCommandsWorkAsWritten()
    {
        Run("./gameshell run --write-lua-api build/lua-api", inGame: false);
        Run("luacheck --config build/lua-api/.luacheckrc samples/DemoGame/Lua", inGame: false);
    }

    [Theory]
    [InlineData("lint", 2, "has no Lua folder; run it in your game's folder or name that folder")]
    [InlineData("deploy", 2, "gameshell: unknown command 'deploy'")]
    [InlineData("dev --headless", 2, "has no Lua folder")]
    [InlineData("help", 0, "gameshell dev [DIR] [player options]")]
    public void TheCommandSaysWhatItCannotDoInAFolderThatIsNotAGame(string arguments, int code, string message)
    {
        // The home folder is no game: nothing in it has a Lua folder.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = _home, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec {Path.Combine(RepoPaths.Root, "gameshell")} {arguments}");
        psi.Environment["HOME"] = _home;
        var output = new LineCollector();
        using var run = Process.Start(psi)!;
        output.Attach(run);
        run.WaitForExit();
        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}: {output.Text}");
        Assert.Contains(message, output.Text);
    }

    /// <summary>The README has the author start the demo server before the game; ./play.sh then plays on that server.</summary>
    [Fact]
    public void PlayRunsOnADemoServerThatIsAlreadyRunning()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        Assert.Contains("./play.sh     #", _readme);
        // On the demo's own ports, unless a demo server (another ./play.sh) already holds them.
        var server = DemoServerOnDefaultPorts();
        try
        {
            var output = Run("./play.sh --size 640x360 --frames 60", inGame: false);
            Assert.Contains("demo server: using the one already running on 127.0.0.1", output);
            Assert.Contains("log: ", output);
            Assert.False(server is { HasExited: true }, "./play.sh stopped a server it did not start");
        }
        finally
        {
            if (server is { HasExited: false }) server.Kill();
            server?.WaitForExit();
            server?.Dispose();
        }
    }

    private static Process? DemoServerOnDefaultPorts()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(RepoPaths.DemoServerDll);
        var output = new LineCollector();
        var server = Process.Start(psi)!;
        output.Attach(server);
        var line = output.WaitForLine(l => l.StartsWith("listening", StringComparison.Ordinal) || l.Contains("already in use", StringComparison.Ordinal), Wait);
        if (line.StartsWith("listening", StringComparison.Ordinal)) return server;
        server.WaitForExit();
        server.Dispose();
        return null;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
