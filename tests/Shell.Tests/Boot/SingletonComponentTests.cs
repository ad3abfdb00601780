using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Shell.Tests.Diag;

namespace GameShell.Shell.Tests.Boot;

public sealed class SingletonComponentTests
{
    private sealed class Probe : SingletonComponent<Probe> { }

    private const string QuitWarning = "[Singleton] Instance 'Probe' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void WithNoneInTheSceneCreatesOneSurvivingHolder()
    {
        using var host = new EngineHost();
        using var log = new EngineLogCapture();
        var first = Probe.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Probe.Instance);
        Assert.Equal("(singleton) Probe", first.SceneObject.Name);
        Assert.Single(host.Runtime.Scene.Roots);
        host.Runtime.LoadScene();
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Probe.Instance);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void UsesTheOneAlreadyInTheScene()
    {
        using var host = new EngineHost();
        var existing = new SceneObject("Managers").AddComponent<Probe>();
        using var log = new EngineLogCapture();
        Assert.Same(existing, Probe.Instance);
        Assert.Single(host.Runtime.Scene.Roots);
        Assert.Equal([("[Singleton] Using instance already created: Managers", LogKind.Info)], log.Messages);
    }

    [Fact]
    public void WithTwoInTheSceneLogsTheErrorAndReturnsTheFirst()
    {
        using var host = new EngineHost();
        var first = new SceneObject("A").AddComponent<Probe>();
        new SceneObject("B").AddComponent<Probe>();
        using var log = new EngineLogCapture();
        Assert.Same(first, Probe.Instance);
        Assert.Equal(2, host.Runtime.Scene.Roots.Count);
        var (message, kind) = Assert.Single(log.Messages);
        Assert.Equal(LogKind.Error, kind);
        Assert.StartsWith("[ERROR] [Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.\n", message);
    }

    [Fact]
    public void AfterADestroyNeverCreatesAgain()
    {
        using var host = new EngineHost();
        SceneObject.DestroyImmediate(Probe.Instance!.SceneObject);
        using var log = new EngineLogCapture();
        Assert.Null(Probe.Instance);
        new SceneObject("Late").AddComponent<Probe>();
        Assert.Null(Probe.Instance);
        Assert.Equal([(QuitWarning, LogKind.Warning), (QuitWarning, LogKind.Warning)], log.Messages);
    }

    [Fact]
    public void QuittingMarksTheTypeAndANewEngineRunStartsAfresh()
    {
        var host = new EngineHost();
        var old = Probe.Instance;
        host.Dispose();
        Assert.True(old!.IsDestroyed);

        using var next = new EngineHost();
        Assert.False(Probe.applicationIsQuitting);
        var fresh = Probe.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }
}
