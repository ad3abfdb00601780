using GameShell.BundleBuilder;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>samples/Starter, the game the README's walkthrough starts from, built by the builder and run by the player.</summary>
public sealed class StarterTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new(r => r.Path == "/notice.txt" ? new Reply(200, "Welcome, builder\nmore news") : new Reply(404, ""));
    private readonly StarterCopy _starter;

    public StarterTests() => _starter = new StarterCopy(_server.Url(""));

    public void Dispose()
    {
        _starter.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void TheStarterBuildsAndRunsHeadlessShowingItsPanelTickingAndAskingTheServer()
    {
        var build = new StringWriter();
        var error = new StringWriter();
        Assert.True(Cli.Run(["build", "--source", _starter.Source, "--out", _starter.Install], build, error) == 0, error.ToString());

        // The server's answer comes back on its own time: the run lasts a few seconds of wall time so a loaded
        // machine still delivers it before the last frame.
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60),
            "--install-dir", _starter.Install, "--persistent-dir", _starter.Persistent, "--headless", "--frames", "120", "--fixed-dt", "0.05");
        Assert.True(run.ExitCode == 0, run.Stderr);

        var log = _starter.LogText().Split('\n');
        foreach (var line in new[] { "starter: started", "starter: greeting Hello from your first game", "starter: tip Edit Assets/Text/tip.txt",
                     "starter: HelloPanel shown", "starter: first tick", "starter: server says Welcome, builder" })
            Assert.Contains(log, l => l.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("[ERROR]", StringComparison.Ordinal));
        Assert.Single(_server.To("/notice.txt"));
    }
}
