using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The player's development mode on a copy of the starter, as its own process with real files and a real watcher:
/// saves are rebuilt and put into the running game, a broken save keeps the game on the last good build.
/// </summary>
public sealed class DevModeTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly LoopbackHttpServer _server = new(_ => new Reply(200, "news"));
    private readonly StarterCopy _starter;
    private readonly LineCollector _console = new();

    public DevModeTests() => _starter = new StarterCopy(_server.Url(""));

    public void Dispose()
    {
        _starter.Dispose();
        _server.Dispose();
    }

    /// <summary>Saves a file the way an editor does: the whole new text written over the old.</summary>
    private void Save(string relative, Func<string, string> edit)
    {
        var path = _starter.SourceFile(relative);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
    }

    [Fact]
    public void SavedModulesAndAssetsReachTheRunningGameAndABrokenSaveKeepsTheLastGoodBuild()
    {
        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--headless");
        try
        {
            _console.WaitForLine("starter: HelloPanel shown", Wait);
            _console.WaitForLine("development: watching", Wait);

            int mark = _console.Lines.Count;
            Save("Lua/Game/Greeting.lua", s => s.Replace("Hello from your first game", "Hello, reloaded"));
            _console.WaitForLine(l => l.EndsWith("reloaded Game/Greeting", StringComparison.Ordinal), Wait, mark);
            _console.WaitForLine("starter: greeting Hello, reloaded", Wait, mark);

            mark = _console.Lines.Count;
            Save("Assets/Text/tip.txt", _ => "A new tip\n");
            _console.WaitForLine("rebuilt bundle text/tip_txt.assetbundle", Wait, mark);
            _console.WaitForLine("starter: tip A new tip", Wait, mark);

            mark = _console.Lines.Count;
            Save("Lua/Game/Greeting.lua", s => s.Replace("return {", "return { {"));
            _console.WaitForLine("build failed, the game keeps running on the last good build", Wait, mark);
            _console.WaitForLine(l => l.StartsWith("Lua/Game/Greeting.lua:", StringComparison.Ordinal) && l.Contains("'}' expected"), Wait, mark);

            // Still running on the last good build: the next good save is reloaded as before.
            mark = _console.Lines.Count;
            Save("Lua/Game/Greeting.lua", s => s.Replace("return { {", "return {").Replace("Hello, reloaded", "Hello, mended"));
            _console.WaitForLine("starter: greeting Hello, mended", Wait, mark);

            Assert.False(player.HasExited);
            var log = _starter.LogText();
            Assert.Contains("reloaded Game/Greeting", log);
            Assert.Contains("Lua/Game/Greeting.lua:", log);
            Assert.True(File.Exists(Path.Combine(_starter.Persistent, "dev-install", "Bundles", "scripts.assetbundle")));
        }
        finally { Stop(player); }
    }

    [Fact]
    public void AFirstBuildThatFailsRunsTheLastGoodBuildAndTheFixReloadsOnlyWhatDiffers()
    {
        var first = PlayerRun.Start(TimeSpan.FromSeconds(60), "--dev", _starter.Source, "--persistent-dir", _starter.Persistent, "--headless", "--frames", "3");
        Assert.True(first.ExitCode == 0, first.Stderr);
        Save("Lua/Game/Greeting.lua", s => s.Replace("return {", "return { {"));

        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--headless");
        try
        {
            _console.WaitForLine("stderr: development: running the last good build in", Wait);
            _console.WaitForLine("starter: greeting Hello from your first game", Wait);
            _console.WaitForLine("development: watching", Wait);
            int mark = _console.Lines.Count;
            Save("Lua/Game/Greeting.lua", s => s.Replace("return { {", "return {").Replace("Hello from your first game", "Hello, fixed"));
            _console.WaitForLine("starter: greeting Hello, fixed", Wait, mark);
            Assert.Equal(["reloaded Game/Greeting"], _console.Lines.Skip(mark).Where(l => l.Contains("reloaded ")).Select(l => l[(l.IndexOf("reloaded ", StringComparison.Ordinal))..]));
        }
        finally { Stop(player); }
    }

    /// <summary>
    /// Without --log-console a development run still talks to the terminal, in a Lua author's terms: the level said once,
    /// the Lua location and the reason, one traceback for a failed reload, and no place or stack in the shell's C#.
    /// </summary>
    [Fact]
    public void ADevelopmentRunTellsTheTerminalWhatWentWrongInTheScriptsOwnTerms()
    {
        using var player = _starter.Start(_console, "--dev", _starter.Source, "--headless");
        try
        {
            var logFile = _console.WaitForLine(l => l.StartsWith("log: ", StringComparison.Ordinal), Wait)[5..];
            _console.WaitForLine("[Info] starter: HelloPanel shown", Wait);
            _console.WaitForLine("development: watching", Wait);
            var good = File.ReadAllText(_starter.SourceFile("Lua/Game/Greeting.lua"));

            int mark = _console.Lines.Count;
            Save("Lua/Game/Greeting.lua", s => s.Replace("return {", "return { {"));
            _console.WaitForLine("[Error] build failed, the game keeps running on the last good build:", Wait, mark);
            _console.WaitForLine(l => l.StartsWith("Lua/Game/Greeting.lua:", StringComparison.Ordinal), Wait, mark);

            Save("Lua/Game/Greeting.lua", _ => "error('broken on purpose')\n" + good);
            _console.WaitForLine("[Error] reload of Game/Greeting failed, the game keeps its loaded copy: Game/Greeting:1: broken on purpose", Wait, mark);
            _console.WaitForLine(l => l.Contains("in function 'require'"), Wait, mark);

            var shown = _console.Lines.Skip(mark).ToArray();
            Assert.Single(shown, l => l == "stack traceback:");
            Assert.DoesNotContain(shown, l => l.Contains(".cs:") || l.Contains("[ERROR]") || l.Contains("reload:") || l.TrimStart().StartsWith("at GameShell"));
            Assert.False(player.HasExited);
            // The log file has the same entries, with no stack of the shell's own code after them.
            var log = _starter.LogText();
            Assert.True(File.Exists(logFile), logFile);
            Assert.Contains("build failed, the game keeps running on the last good build:", log);
            Assert.DoesNotContain("at GameShell.Player.Dev", log);
        }
        finally { Stop(player); }
    }

    private static void Stop(System.Diagnostics.Process player)
    {
        if (player.HasExited) return;
        ProcessSignals.Terminate(player.Id);
        if (!player.WaitForExit(TimeSpan.FromSeconds(10))) player.Kill(entireProcessTree: true);
    }

    /// <summary>The ways a development run can fail to start: the first build fails with nothing built before, or a boot step fails.</summary>
    public static TheoryData<string, string, string, string> FailedStarts => new()
    {
        { "Lua/Game/Starter.lua", "\nlocal x = = 1\n", "error: Lua/Game/Starter.lua:", "the build failed and there is no earlier build to run" },
        { "Lua/Core/Entrance.lua", "\nerror('broken start')\n", "start-up failed in the entry module Core/Entrance: ", "broken start" },
    };

    /// <summary>The edit-run loop goes on through a failed start: the run stays up, and the save that mends it starts the game in the same process.</summary>
    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void AFailedStartWaitsForTheSaveThatMendsItAndThenStartsTheGame(string file, string fault, string reason, string detail)
    {
        var good = File.ReadAllText(_starter.SourceFile(file));
        Save(file, s => s + fault);
        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--headless");
        try
        {
            _console.WaitForLine(reason, Wait);
            _console.WaitForLine(detail, Wait);
            _console.WaitForLine("development: watching", Wait);
            Assert.False(player.HasExited);

            int mark = _console.Lines.Count;
            Save(file, _ => good);
            _console.WaitForLine("development: the source builds; starting the game again in a new session", Wait, mark);
            _console.WaitForLine("starter: HelloPanel shown", Wait, mark);
            Assert.False(player.HasExited);
            // The game started again inside the same process image: a new image would have told its log file again.
            Assert.Single(_console.Lines, line => line.StartsWith("log: ", StringComparison.Ordinal));
            // The restart kept the process, so a signal to it still ends the game, now as a normal quit.
            ProcessSignals.Terminate(player.Id);
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Equal(0, player.ExitCode);
        }
        finally { Stop(player); }
    }

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void AFramesLimitedRunWhoseGameNeverStartedEndsAsAFailedStart(string file, string fault, string reason, string detail)
    {
        Save(file, s => s + fault);
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), "--dev", _starter.Source, "--persistent-dir", _starter.Persistent, "--headless", "--frames", "5");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains(reason, run.Stderr);
        Assert.Contains(detail, run.Stderr);
        Assert.Contains("boot failed: ", run.Stderr);
    }
}
