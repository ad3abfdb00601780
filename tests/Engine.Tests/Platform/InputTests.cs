/*
 * Checks that events queued on the backend become the input state of the next stepped frame, and
 * that only the held button outlives that frame.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Platform;

namespace GameShell.Engine.Tests.Platform;

public sealed class InputTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (string Typed, bool Escape, bool Return, bool Down, bool Up, bool Held) Frame() =>
        (Input.InputString, Input.GetKeyDown(KeyCode.Escape), Input.GetKeyDown(KeyCode.Return),
            Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0));

    /// <summary>What a frame says it saw (typed text, keys, a click) is what its reports hold, and ends with the frame.</summary>
    [Fact]
    public void AFramesSummaryIsItsReportsAndEndsWithIt()
    {
        var backend = _host.Backend;
        backend.TypeText("a");
        backend.PressKey(KeyCode.Escape);
        backend.TypeText("bc");
        backend.PressPointer();
        backend.ReleasePointer();
        _host.Step();
        // "a" and "bc" join although Escape was queued between them. A press and release inside
        // one frame report both edges, yet the button does not count as held.
        Assert.Equal(("abc", true, false, true, true, false), Frame());
        backend.PressPointer();
        _host.Step();
        Assert.Equal(("", false, false, true, false, true), Frame());
        _host.Step();
        // Nothing was queued for this frame, so the down edge is gone while the button, still
        // unreleased, stays held.
        Assert.Equal(("", false, false, false, false, true), Frame());
    }
}
