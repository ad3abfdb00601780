using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using SDL;
using static SDL.SDL3;

namespace GameShell.EndToEnd.Tests;

/// <summary>A gamepad through SDL's own gamepad layer (a virtual pad attached to it, as no pad is plugged in here) drives a window's UI.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class GamepadWindowTests
{
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public List<string> Lines = new();
        public void OnPointerClick(PointerEventData e) => Lines.Add(Name);
    }

    [Fact]
    public void APadConnectsMovesTheFocusAndClicksAButtonThenGoes()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(640, 360, "GameShell gamepad"));
        var canvas = WindowScene.InteractiveCanvas(new Vector2(640, 360));
        var clicked = new List<string>();
        foreach (var (name, x) in new[] { ("Left", 40f), ("Right", 400f) })
        {
            var button = WindowScene.Rect(name, canvas, x, 140, 160, 80);
            button.AddComponent<Image>();
            button.AddComponent<Clicks>().Lines = clicked;
        }

        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = 6;
        desc.nbuttons = 15;
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, SDL_GetError());
        var stick = SDL_OpenJoystick(id);
        try
        {
            Frames(runtime, () => Input.GamepadCount == 1);
            foreach (var button in new[] { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH })
            {
                // The virtual pad reports what it holds at each update: the press and the release each need a frame.
                SDL_SetJoystickVirtualButton(stick, (int)button, true);
                Frames(runtime, () => Input.GetGamepadButton(0, (GamepadButton)button));
                SDL_SetJoystickVirtualButton(stick, (int)button, false);
                Frames(runtime, () => !Input.GetGamepadButton(0, (GamepadButton)button));
            }
            Assert.Equal("Right", EventSystem.Current?.GamepadFocus?.Name);
            Assert.Equal(["Right"], clicked);
        }
        finally
        {
            SDL_CloseJoystick(stick);
            SDL_DetachVirtualJoystick(id);
        }
        Frames(runtime, () => Input.GamepadCount == 0);
    }

    private static void Frames(EngineRuntime runtime, Func<bool> until)
    {
        for (int i = 0; i < 100 && !until(); i++) { runtime.Tick(1f / 30); Thread.Sleep(5); }
        Assert.True(until(), "not within 100 frames");
    }
}
