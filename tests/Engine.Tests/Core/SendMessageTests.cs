/*
 * Checks that a message sent from a worker thread is held until the next frame, while one sent
 * from the test's own thread reaches the receiver's method at once.
 */
using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Core;

public sealed class SendMessageTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<string?> Got = new();
        public void OnLogin(string value) => Got.Add(value);
    }

    [Fact]
    public void WorkerThreadMessagesArriveOnTheMainThreadNextFrame()
    {
        var r = new SceneObject("SDKInterface").AddComponent<Receiver>();
        var t = new Thread(() => _host.Runtime.SendMessage("SDKInterface", "OnLogin", "code=0"));
        t.Start();
        // After the join the message has certainly been sent, so an empty list means it is
        // waiting.
        t.Join();
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal(["code=0"], r.Got);

        _host.Runtime.SendMessage("SDKInterface", "OnLogin", "now");
        Assert.Equal(["code=0", "now"], r.Got);
    }
}
