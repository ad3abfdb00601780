using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

/// <summary>The UI's clickable objects reached with a gamepad, and the pad's buttons and axes as scripts read them.</summary>
public sealed class GamepadNavigationTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720, pixelScale: true);
    private readonly List<string> _journal = new();

    public void Dispose() => _ui.Dispose();

    // Play and Shop side by side at the top, Quit under Play; Hidden lies under a panel that takes the clicks there.
    private void Buttons()
    {
        foreach (var (name, x, y) in new[] { ("Play", 100f, 500f), ("Shop", 600f, 520f), ("Quit", 120f, 100f), ("Hidden", 900f, 100f) })
        {
            var button = UiFixture.AddImage(name, _ui.Root, x, y, 200, 80, Color.white).SceneObject;
            button.AddComponent<PointerRecorder>().Journal = _journal;
        }
        UiFixture.AddImage("Panel", _ui.Root, 850, 50, 300, 200, Color.black);
        _ui.Host.Step();
    }

    private void Tap(GamepadState pad, GamepadButton button)
    {
        pad.SetButton(button, true);
        pad.SetButton(button, false);
        _ui.Host.Step();
    }

    [Fact]
    public void TheDPadMovesTheFocusBetweenClickableObjectsAndAClicksTheFocusedOne()
    {
        Buttons();
        var pad = _ui.Host.Backend.ConnectGamepad();
        Tap(pad, GamepadButton.DPadDown); // no focus yet: the top left object takes it
        Assert.Equal("Play", _ui.Events.GamepadFocus?.Name);
        Tap(pad, GamepadButton.DPadRight);
        Tap(pad, GamepadButton.DPadRight); // nothing further right that a click reaches: the focus stays
        Tap(pad, GamepadButton.DPadLeft);
        Tap(pad, GamepadButton.DPadDown);
        Assert.Equal("Quit", _ui.Events.GamepadFocus?.Name);
        Tap(pad, GamepadButton.A);
        Assert.Equal(["Play.enter", "Play.exit", "Shop.enter", "Shop.exit", "Play.enter", "Play.exit", "Quit.enter",
            "Quit.enter", "Quit.down", "Quit.up", "Quit.click"], _journal);
    }

    [Fact]
    public void TheLeftStickMovesTheFocusOncePerPush()
    {
        Buttons();
        var pad = _ui.Host.Backend.ConnectGamepad();
        Tap(pad, GamepadButton.DPadUp);
        pad.SetAxis(GamepadAxis.LeftX, 0.9f);
        _ui.Host.Step(3, 1f / 30);
        Assert.Equal("Shop", _ui.Events.GamepadFocus?.Name);
        pad.SetAxis(GamepadAxis.LeftX, 0);
        _ui.Host.Step();
        pad.SetAxis(GamepadAxis.LeftX, -0.9f);
        _ui.Host.Step(3, 1f / 30);
        Assert.Equal("Play", _ui.Events.GamepadFocus?.Name);
    }

    [Fact]
    public void ScriptsReadEachPadsButtonsAndAxes()
    {
        var first = _ui.Host.Backend.ConnectGamepad();
        var second = _ui.Host.Backend.ConnectGamepad();
        second.SetButton(GamepadButton.B, true);
        second.SetButton(GamepadButton.B, false); // a tap inside the frame
        first.SetButton(GamepadButton.Start, true);
        first.SetAxis(GamepadAxis.RightTrigger, 0.25f);
        _ui.Host.Step();
        Assert.Equal(2, Input.GamepadCount);
        Assert.Equal((true, true, false, true), (Input.GetGamepadButton(0, GamepadButton.Start), Input.GetGamepadButtonDown(0, GamepadButton.Start),
            Input.GetGamepadButton(1, GamepadButton.B), Input.GetGamepadButtonDown(1, GamepadButton.B)));
        Assert.Equal(0.25f, Input.GetGamepadAxis(0, GamepadAxis.RightTrigger));
        _ui.Host.Step();
        Assert.Equal((true, false, false), (Input.GetGamepadButton(0, GamepadButton.Start), Input.GetGamepadButtonDown(0, GamepadButton.Start),
            Input.GetGamepadButtonDown(1, GamepadButton.B)));
        // A pad that is not there holds nothing.
        Assert.Equal((false, 0f), (Input.GetGamepadButton(2, GamepadButton.A), Input.GetGamepadAxis(-1, GamepadAxis.LeftX)));
    }
}
