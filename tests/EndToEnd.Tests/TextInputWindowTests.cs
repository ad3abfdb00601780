using System.Runtime.InteropServices;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using SDL;
using static SDL.SDL3;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Text into a field of a real window through SDL's event queue: an input method's composition and commit (pushed
/// onto the queue as the system's input method would send them; none runs here) and a paste from the clipboard.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class TextInputWindowTests
{
    private const string Title = "GameShell text input";

    [Fact]
    public void TheCompositionShowsAtTheCaretThenCommittedAndPastedTextIsTaken()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(640, 360, Title));
        var canvas = WindowScene.InteractiveCanvas(new Vector2(640, 360));
        var box = WindowScene.Rect("Field", canvas, 100, 200, 400, 40);
        box.AddComponent<Image>();
        var label = WindowScene.Rect("Text", box.Node, 0, 0, 400, 40).AddComponent<Label>();
        label.RaycastTarget = false;
        var field = box.AddComponent<InputField>();
        field.TextComponent = label;
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 30);
        var window = Xdo.FindWindow(Title, TimeSpan.FromSeconds(30));
        window.Focus();
        // The field's middle in the 1280x720 reference layout (y from the top).
        window.Tap(600, 280);
        Frames(runtime, () => field.IsFocused);

        Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "zhong", 5);
        Frames(runtime, () => label.Text.StartsWith("zhong"));
        Assert.Equal("", field.Text);
        // The input method is told where the field is (window points from the top left) and where its caret is.
        SDL_Rect area;
        int caret;
        Assert.True(SDL_GetTextInputArea(SdlWindow(), &area, &caret));
        Assert.Equal((100, 120, 400, 40), (area.x, area.y, area.w, area.h));
        Assert.InRange(caret, 20, 120);

        Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "", 0);
        Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "中", 0);
        Frames(runtime, () => field.Text == "中");
        Assert.DoesNotContain("zhong", label.Text);

        Assert.True(SDL_SetClipboardText("文 text"));
        window.KeyTap("ctrl+v");
        Frames(runtime, () => field.Text == "中文 text");
    }

    private static void Frames(EngineRuntime runtime, Func<bool> until)
    {
        for (int i = 0; i < 100 && !until(); i++) { runtime.Tick(1f / 30); Thread.Sleep(10); }
        Assert.True(until(), "the window did not get there within 100 frames");
    }

    private static SDL_Window* SdlWindow()
    {
        int count;
        var windows = SDL_GetWindows(&count);
        try { return count == 1 ? windows[0] : throw new InvalidOperationException($"{count} SDL windows are open"); }
        finally { SDL_free(windows); }
    }

    /// <summary>Puts a text event on SDL's queue; its text stays allocated for the rest of the process, as SDL hands the pointer on.</summary>
    private static void Push(SDL_EventType type, string text, int start)
    {
        var utf8 = (byte*)Marshal.StringToCoTaskMemUTF8(text);
        var e = new SDL_Event();
        if (type == SDL_EventType.SDL_EVENT_TEXT_EDITING)
        {
            e.edit.type = type;
            e.edit.windowID = SDL_GetWindowID(SdlWindow());
            e.edit.text = utf8;
            e.edit.start = start;
        }
        else
        {
            e.text.type = type;
            e.text.windowID = SDL_GetWindowID(SdlWindow());
            e.text.text = utf8;
        }
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}
