using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using SDL;

namespace GameShell.EndToEnd.Tests;

/// <summary>Taps, double clicks and key taps that start and end between two frames, sent through the X display to a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests
{
    private const string Title = "GameShell quick input";

    /// <summary>Writes "name.event@x,y frame" for each pointer event (with "#clicks" for a click), and "key name frame" and "text t frame" for keys and text.</summary>
    private sealed class Journal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Lines = new();
        public bool WatchKeys;

        private void Note(string what, PointerEventData e) =>
            Lines.Add($"{Name}.{what}@{(int)e.Position.x},{(int)e.Position.y} {Clock.FrameCount}");

        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note($"click#{e.ClickCount}", e);

        protected override void Update()
        {
            if (!WatchKeys) return;
            foreach (var e in Input.Events)
                if (e.Kind == InputEventKind.KeyDown) Lines.Add($"key {e.Key} {Clock.FrameCount}");
                else if (e.Kind == InputEventKind.Character) Lines.Add($"text {e.Text} {Clock.FrameCount}");
        }
    }

    /// <summary>Two buttons side by side, Left and Right, journaling into <paramref name="lines"/>; Left also journals keys and text.</summary>
    private static Xdo Open(EngineRuntime runtime, List<string> lines)
    {
        var canvas = WindowScene.InteractiveCanvas(new Vector2(640, 360));
        foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 320f) })
        {
            var button = WindowScene.Rect(name, canvas, x, 0, 320, 360);
            button.AddComponent<Image>();
            var journal = button.AddComponent<Journal>();
            journal.Lines = lines;
            journal.WatchKeys = name == "Left";
        }
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 30);
        var window = Xdo.FindWindow(Title, TimeSpan.FromSeconds(30));
        window.Focus();
        window.MoveTo(320, 180);
        runtime.Tick(1f / 30);
        return window;
    }

    // At a 200% scale setting the window is twice as large and the UI, laid out in points, is where it was.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryPressAndReleaseBetweenTwoFramesReachesTheUiInOrderWithItsPosition(int scale)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR, scale.ToString());
        EngineRuntime runtime;
        try { runtime = new EngineRuntime(new SdlBackend(640, 360, Title)); }
        finally { SDL3.SDL_ResetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR); }
        using var _ = runtime;
        Assert.Equal(scale, Screen.PixelDensity);
        var lines = new List<string>();
        var window = Open(runtime, lines);
        Assert.Equal((640 * scale, 360 * scale), (window.Width, window.Height));
        RgbaImage? shot = null;
        runtime.Backend.RequestCapture(image => shot = image);
        runtime.Tick(1f / 30);
        Assert.Equal((640 * scale, 360 * scale), (shot!.Width, shot.Height));

        // Nothing runs a frame while the display takes these: for the game they all happen between two frames.
        // Positions in the 1280x720 reference layout, from the top: (80, 310) and (560, 30) with y up in the window.
        window.Tap(160, 100);
        window.Tap(1120, 660, times: 2);
        window.KeyTap("Return");
        window.TypeQuickly("ab");
        window.KeyTap("BackSpace");
        Thread.Sleep(200);
        int frame = Clock.FrameCount + 1; // the next frame reads SDL's queue first
        for (int i = 0; i < 30 && lines.Count < 13; i++) { runtime.Tick(1f / 30); Thread.Sleep(20); }

        Assert.Equal(
        [
            $"Left.down@80,310 {frame}", $"Left.up@80,310 {frame}", $"Left.click#1@80,310 {frame}",
            $"Right.down@560,30 {frame}", $"Right.up@560,30 {frame}", $"Right.click#1@560,30 {frame}",
            $"Right.down@560,30 {frame}", $"Right.up@560,30 {frame}", $"Right.click#2@560,30 {frame}",
            $"key Return {frame}", $"text a {frame}", $"text b {frame}", $"key Backspace {frame}",
        ], lines);
    }

    [Fact]
    public void TwentyPressesHeldForAMillisecondBetweenTwoFramesAreAllSeen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(640, 360, Title));
        var lines = new List<string>();
        var window = Open(runtime, lines);
        window.PressAndRelease(160, 100, 20, "0.001");
        Thread.Sleep(200);
        int frame = Clock.FrameCount + 1;
        for (int i = 0; i < 30 && lines.Count < 60; i++) { runtime.Tick(1f / 30); Thread.Sleep(20); }
        // Each press and release once, in order; every pair is a click (counted up to a double click, then again).
        Assert.Equal(60, lines.Count);
        for (int i = 0; i < 20; i++)
            Assert.Equal([$"Left.down@80,310 {frame}", $"Left.up@80,310 {frame}"], lines.GetRange(3 * i, 2));
        Assert.All(Enumerable.Range(0, 20), i => Assert.StartsWith("Left.click#", lines[3 * i + 2]));
    }
}
