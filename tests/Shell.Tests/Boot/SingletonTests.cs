using GameShell.Boot;

namespace GameShell.Shell.Tests.Boot;

public sealed class SingletonTests
{
    private sealed class Plain { }

    [Fact]
    public void CreatesOnFirstUseAndKeepsIt()
    {
        var first = Singleton<Plain>.Instance;
        Assert.Same(first, Singleton<Plain>.Instance);
    }
}
