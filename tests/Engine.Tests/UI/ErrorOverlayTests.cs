/*
 * Drives the runtime's error overlay above a game screen and checks its pixels, its state and the
 * input that reaches the game behind it. The constructor builds a full-screen green button that
 * logs to a shared journal and parks the pointer on it, so green pixels mean the game is visible
 * and a click entry means the click got through. Input set on the backend takes effect when the
 * host steps, so tests step before they look.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class ErrorOverlayTests : IDisposable
{
    private readonly UiFixture _ui = new(640, 360, pixelScale: true);
    private readonly List<string> _journal = new();
    private ErrorOverlay Overlay => _ui.Host.Runtime.ErrorOverlay;

    public ErrorOverlayTests()
    {
        // A green game button filling the screen, on a canvas drawn in front of everything the game has.
        _ui.Canvas.OverrideSorting = true;
        _ui.Canvas.SortingOrder = 30000;
        var button = UiFixture.AddImage("Button", _ui.Root, 0, 0, 640, 360, new Color(0, 1, 0, 1));
        button.SceneObject.AddComponent<PointerRecorder>().Journal = _journal;
        _ui.Host.Backend.MovePointer(320, 100);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Press and release are stepped separately so that one frame sees the button down and the next
    /// sees it up; set both before a single step and the press could go unseen.
    /// </summary>
    private void Click()
    {
        _ui.Host.Backend.PressPointer();
        _ui.Host.Step();
        _ui.Host.Backend.ReleasePointer();
        _ui.Host.Step();
    }

    private static bool IsGreen(Color32 c) => c.g > 200 && c.r < 60;

    [Fact]
    public void ItCoversTheGameCatchesTheClickThatDismissesItAndThenGetsOutOfTheWay()
    {
        // The first line break splits the text: what precedes it becomes Message and the traceback
        // after it becomes Details.
        Overlay.ShowScriptError("Script error", "Core/Main.lua:12: attempt to index a nil value\nstack traceback:\n\tCore/Main.lua:12: in function 'Update'");
        Assert.Equal("Core/Main.lua:12: attempt to index a nil value", Overlay.Message);
        Assert.StartsWith("stack traceback:", Overlay.Details);

        var shown = _ui.Host.Capture();
        Assert.False(IsGreen(shown.GetPixel(320, 180)), "the overlay dims the game");
        // Rows from the top: the red title band with white text, the message, the traceback below it.
        static bool Red(Color32 c) => c.r > 170 && c.g < 40;
        static bool Light(Color32 c) => c.r > 180 && c.g > 180 && c.b > 180;
        IEnumerable<Color32> Rows(int top, int bottom) => from y in Enumerable.Range(top, bottom - top) from x in Enumerable.Range(0, 640) select shown.GetPixel(x, y);
        Assert.True(Red(shown.GetPixel(620, 8)) && !Red(shown.GetPixel(620, 100)), "the title band is at the top only");
        Assert.Contains(Rows(10, 54), Light);
        Assert.Contains(Rows(80, 110), Light);
        Assert.Contains(Rows(216, 240), Light);

        Click();
        Assert.False(Overlay.IsShowing);
        // The dismissing click must be swallowed whole, release included; the second click below
        // shows that the button itself works.
        Assert.DoesNotContain("Button.click", _journal);
        Assert.True(IsGreen(_ui.Host.Capture().GetPixel(320, 180)));

        Click();
        Assert.Contains("Button.click", _journal);
    }

    [Fact]
    public void EscDismissesAndTheSameErrorAgainOnlyCounts()
    {
        Overlay.Show("Build failed", "Lua/Core/Main.lua:3:7: unexpected symbol");
        Overlay.Show("Build failed", "Lua/Core/Main.lua:3:7: unexpected symbol");
        // An identical repeat raises the count at once, before a frame has run.
        Assert.Equal(2, Overlay.Count);
        _ui.Host.Step();
        Assert.True(Overlay.IsShowing);
        _ui.Host.Backend.PressKey(KeyCode.Escape);
        _ui.Host.Step();
        Assert.False(Overlay.IsShowing);
        Overlay.Show("Build failed", "another");
        // After dismissal counting starts afresh, so a new message reports 1, not 3.
        Assert.Equal(1, Overlay.Count);
    }

    [Fact]
    public void AnErrorShownFromAnotherThreadAppearsInTheNextFrameAndSurvivesSceneChanges()
    {
        var worker = new Thread(() => Overlay.Show("Download failed", "timed out"));
        worker.Start();
        // Join guarantees that Show has returned, so the false below means the overlay waits for a
        // step, not that the thread was late.
        worker.Join();
        Assert.False(Overlay.IsShowing);
        _ui.Host.Step();
        Assert.True(Overlay.IsShowing);
        _ui.Host.Runtime.LoadScene();
        Assert.True(Overlay.IsShowing);
        Assert.Equal("timed out", Overlay.Message);
    }
}
