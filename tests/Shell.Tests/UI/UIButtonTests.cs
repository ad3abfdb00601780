/*
 * Tests UIButton through simulated pointer input, with listeners written in Lua. The constructor
 * builds a button with its four style nodes and defines script helpers that log the events heard;
 * a test adds listeners, presses and releases at X, Y or outside, then compares the log. Stepping
 * the game lets the press animation run. Other tests read the node scale, the active style nodes
 * and the sound name kept by AudioManager.
 */
using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Scene;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class UIButtonTests : IDisposable
{
    // The button covers the screen's centre, 200 x 100 pixels.
    private const float X = 640, Y = 360, OutsideX = 900;
    private readonly UiGame _game = new();
    private readonly UIButton _button;

    public UIButtonTests()
    {
        var o = _game.AddRect("Button", 200, 100);
        o.AddComponent<Image>();
        foreach (var style in new[] { "Normal", "Selected", "Disable", "RedDot" }) _game.AddRect(style, 10, 10, parent: o.Node);
        _button = o.AddComponent<UIButton>();
        // The closure made by listen adds a question mark to its entry if the callback receives
        // anything but this button, so a plain name in the log also proves the argument. Reading
        // the log with heardText empties it, and later checks see only new events.
        _game.Run("""
            button = UIManager.Instance.root:Find('Button').SceneObject:GetComponent('UIButton')
            heard = {}
            function listen(what) return function(b) heard[#heard + 1] = what .. (b == button and '' or '?') end end
            function heardText() local t = table.concat(heard, ','); heard = {}; return t end
            """);
    }

    public void Dispose()
    {
        // The sound list is static and would carry over into other tests.
        UIButton.clickAudios.Clear();
        _game.Dispose();
    }

    private string Heard() => (string)_game.Eval("return heardText()")!;

    private bool Shown(string style) => _button.Node.Find(style)!.SceneObject.ActiveSelf;

    [Fact]
    public void A_press_and_release_on_the_button_reports_down_up_and_click_in_order()
    {
        _game.Run("""
            button:AddEventListener(listen('click'), UIButtonEvent.CLICK)
            button:AddEventListener(listen('down'), UIButtonEvent.DOWN)
            button:AddEventListener(listen('up'), UIButtonEvent.UP)
            button:AddEventListener(listen('exit'), UIButtonEvent.EXIT)
            """);

        _game.Press(X, Y);
        _game.Release(X, Y);
        // Exit is reported only when the pointer leaves, so it follows the click.
        _game.PointerTo(OutsideX, Y);

        Assert.Equal("down,up,click,exit", Heard());
    }

    [Fact]
    public void Released_outside_the_button_grows_back_without_up_or_click()
    {
        _game.Run("button:AddEventListener(listen('up'), UIButtonEvent.UP); button:AddEventListener(listen('click'), UIButtonEvent.CLICK)");
        _game.Press(X, Y);
        _game.Step(10);
        // Ten frames are enough for the shrink to 0.9 to finish; the same wait later covers the
        // way back.
        Assert.Equal(0.9f, _button.Node.LocalScale.x, 3);

        _game.PointerTo(OutsideX, Y);
        // The release happens at x 900, beyond the button's right edge at 740. The up and click
        // events are dropped, but the scale must still return or the button would stay small.
        _game.Release(OutsideX, Y);
        _game.Step(10);

        Assert.Equal("", Heard());
        Assert.Equal(1f, _button.Node.LocalScale.x, 3);
    }

    [Fact]
    public void With_only_a_down_listener_the_button_shrinks_and_grows_back_and_a_click_plays_no_sound()
    {
        AudioManager.Instance!.Init();
        UIButton.clickAudios.Add("click.wav");
        _game.Run("button:AddEventListener(listen('down'), UIButtonEvent.DOWN)");

        _game.Press(X, Y);
        _game.Step(10);
        var pressed = _button.Node.LocalScale;
        _game.Release(X, Y);
        _game.Step(10);

        // Only x and y shrink; z keeps its 1.
        Assert.Equal((0.9f, 0.9f, 1f), (pressed.x, pressed.y, pressed.z));
        Assert.Equal(1f, _button.Node.LocalScale.x, 3);
        Assert.Equal("down", Heard());
        // A sound for style 0 exists, yet none is played because nobody listens for the click.
        Assert.Equal("", AudioManager.Instance.mSoundName);
    }

    [Theory]
    [InlineData(0, "click.wav")]
    [InlineData(1, "coin.wav")]
    [InlineData(2, "")]
    [InlineData(-1, "")]
    public void A_click_plays_the_sound_of_its_audio_style_when_there_is_one(int style, string sound)
    {
        AudioManager.Instance!.Init();
        UIButton.clickAudios.AddRange(["click.wav", "coin.wav"]);
        // The style is an index into clickAudios. With two sounds, 2 is just past the end and -1
        // is below the start; both stay silent and the click is still reported.
        _button.audioStyle = style;
        _game.Run("button:AddEventListener(listen('click'), UIButtonEvent.CLICK)");

        _game.Press(X, Y);
        _game.Release(X, Y);

        Assert.Equal("click", Heard());
        Assert.Equal(sound, AudioManager.Instance.mSoundName);
        if (sound == "click.wav") Assert.True(AudioManager.Instance.curAudioSource!.IsPlaying);
    }

    [Fact]
    public void Without_a_press_animation_the_button_keeps_its_size()
    {
        _button.tweenType = 0;

        _game.Press(X, Y);
        _game.Step(10);

        // Compared without a tolerance, since with tween type 0 nothing touches the scale.
        Assert.Equal(1f, _button.Node.LocalScale.x);
    }

    [Fact]
    public void A_listener_is_registered_once_per_event_and_removed_by_the_same_function()
    {
        // The function is kept in f because a new call to listen would return a different
        // function, which could not be used to remove this one. Adding to onDown directly is
        // equivalent to using AddEventListener.
        _game.Run("""
            f = listen('f')
            button:AddEventListener(f, UIButtonEvent.CLICK)
            button:AddEventListener(f, UIButtonEvent.CLICK)
            button:AddEventListener(f, UIButtonEvent.UP)
            button.onDown:Add(f)
            """);
        _game.Press(X, Y);
        _game.Release(X, Y);
        // One entry each for down, up and click; the second registration for click adds nothing.
        Assert.Equal("f,f,f", Heard());

        _game.Run("button:RemoveEventListener(f, UIButtonEvent.CLICK); button.onDown:Remove(f)");
        _game.Press(X, Y);
        _game.Release(X, Y);
        // The remaining entry is the up event, which was not removed. Reset then clears that too.
        Assert.Equal("f", Heard());

        _button.Reset();
        _game.Press(X, Y);
        _game.Release(X, Y);
        Assert.Equal("", Heard());
    }

    [Fact]
    public void Styles_show_exactly_one_look_and_a_disabled_button_still_reports()
    {
        // Before a style is set the three look nodes keep their active state, and only the red dot
        // is hidden.
        Assert.Equal((true, true, true, false), (Shown("Normal"), Shown("Selected"), Shown("Disable"), Shown("RedDot")));

        _button.selected = true;
        Assert.Equal((false, true, false), (Shown("Normal"), Shown("Selected"), Shown("Disable")));
        // Disabled wins over selected. Clearing it shows Normal and not Selected, even though
        // selected still reads true.
        _button.disabled = true;
        Assert.Equal((false, false, true), (Shown("Normal"), Shown("Selected"), Shown("Disable")));
        _button.disabled = false;
        Assert.Equal((true, false, false), (Shown("Normal"), Shown("Selected"), Shown("Disable")));
        Assert.True(_button.selected);

        // The red dot is separate from the three looks and is shown beside them.
        _button.redDot = true;
        Assert.True(Shown("RedDot"));

        _button.disabled = true;
        _game.Run("button:AddEventListener(listen('click'), UIButtonEvent.CLICK)");
        _game.Press(X, Y);
        _game.Release(X, Y);
        Assert.Equal("click", Heard());
    }

    [Fact]
    public void A_button_without_style_nodes_takes_styles_without_complaint()
    {
        // It has no child nodes, so the setters find nothing to switch; they must neither throw
        // nor log an error.
        var bare = _game.AddRect("Bare", 10, 10).AddComponent<UIButton>();

        bare.selected = true;
        bare.disabled = true;
        bare.redDot = true;
        bare.SetStyle(2);

        Assert.Empty(_game.Errors);
    }
}
