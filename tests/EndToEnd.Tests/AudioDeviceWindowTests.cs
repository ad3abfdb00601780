namespace GameShell.EndToEnd.Tests;

/// <summary>The demo in a window on a machine without a sound card: one line of ours, none of the audio libraries'.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void WithoutASoundCardThePlayerSaysSoOnceAndTheAudioLibrariesSayNothing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var run = PlayerRun.Program(RepoPaths.PlayerDll, TimeSpan.FromSeconds(60),
            TestAudio.NoSoundCard,
            "--install-dir", DemoBuild.InstallDir, "--persistent-dir", Path.Combine(_dir, "data"), "--size", "640x360", "--frames", "40", "--log-console");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = (run.Stdout + "\n" + run.Stderr).Split('\n');
        Assert.Single(lines, l => l.Contains("no audio output device; sounds are silent"));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("AUDIO:"));
        // An information line: the log file has it without a stack of the code that logged it.
        var log = string.Concat(Directory.GetFiles(Path.Combine(_dir, "data", "logs"), "*.log").Select(File.ReadAllText));
        var entry = log[log.IndexOf("no audio output device", StringComparison.Ordinal)..];
        Assert.DoesNotContain("   at ", entry[..entry.IndexOf("\n[", StringComparison.Ordinal)]);
    }
}
