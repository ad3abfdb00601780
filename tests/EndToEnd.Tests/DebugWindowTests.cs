using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class DebugWindowTests
{
    [Fact]
    public void AWindowHeldAtABreakpointStillAnswersTheWindowSystemAndClosesWhenAsked()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var game = new DebuggedGame(headless: false,
            ("Core/Entrance.lua", "TimeManager.Instance:AddUpdate('tick', function()\n  FRAMES = (FRAMES or 0) + 1\nend)\n"));
        using var client = game.Attach([], ("/src/game/Lua/Core/Entrance.lua", [2]));
        Assert.Equal("breakpoint", (string?)client.WaitForEvent("stopped")["reason"]);
        var window = Xdo.FindWindow("GameShell", TimeSpan.FromSeconds(30), game.Pid);
        // Only a window whose events are still read while the game is held sees this.
        XWindowClose.Request(window.Window);
        var code = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, game.Console.Text);
        client.WaitForEvent("terminated");
    }
}
