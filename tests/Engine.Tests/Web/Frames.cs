using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Web;

/// <summary>Steps frames while real I/O on other threads finishes.</summary>
public static class Frames
{
    public static void StepUntil(EngineHost host, Func<bool> done, float dt = 1f / 30f)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("the operation did not finish");
            // Wait on the I/O itself, not on time: the spin ends as soon as the result is there.
            SpinWait.SpinUntil(done, 5);
            host.Step(dt);
        }
    }
}
