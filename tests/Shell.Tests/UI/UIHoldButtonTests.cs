using GameShell.Engine.UI;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class UIHoldButtonTests : IDisposable
{
    // Frames of an eighth of a second add up exactly: the hold starts in the frame that passes 0.5 s.
    private const float Frame = 0.125f;
    private readonly UiGame _game = new();
    private readonly UIHoldButton _hold;
    private int _calls;

    public UIHoldButtonTests()
    {
        var o = _game.AddRect("Hold", 200, 100);
        o.AddComponent<Image>();
        _hold = o.AddComponent<UIHoldButton>();
        _hold.AddEventListener(b => { Assert.Null(b); _calls++; });
    }

    public void Dispose() => _game.Dispose();

    private List<int> CallsPerFrame(int frames)
    {
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _game.Step(1, Frame);
            seen.Add(_calls);
        }
        return seen;
    }

    [Fact]
    public void Released_before_half_a_second_nothing_is_called()
    {
        _game.Host.Backend.MovePointer(640, 360);
        _game.Host.Backend.PressPointer();
        var held = CallsPerFrame(3);
        _game.Host.Backend.ReleasePointer();
        var after = CallsPerFrame(6);

        Assert.All(held.Concat(after), c => Assert.Equal(0, c));
    }

    [Fact]
    public void Past_half_a_second_listeners_run_every_frame_until_release()
    {
        _game.Host.Backend.MovePointer(640, 360);
        _game.Host.Backend.PressPointer();
        var held = CallsPerFrame(6);
        _game.Host.Backend.ReleasePointer();
        var after = CallsPerFrame(3);

        Assert.Equal([0, 0, 0, 0, 1, 2], held);
        Assert.Equal([2, 2, 2], after);
    }

    [Fact]
    public void Leaving_the_button_or_resetting_it_ends_the_hold()
    {
        _game.Host.Backend.MovePointer(640, 360);
        _game.Host.Backend.PressPointer();
        CallsPerFrame(5);
        _game.Host.Backend.MovePointer(1000, 360);
        var left = CallsPerFrame(3);
        Assert.Equal([1, 1, 1], left);

        _hold.OnPointerDown(new PointerEventData());
        CallsPerFrame(5);
        _hold.Reset();
        Assert.Equal(_calls, CallsPerFrame(2)[^1]);
    }

    [Fact]
    public void A_listener_is_added_once_and_removed_by_its_script_function()
    {
        _game.Run("""
            hold = UIManager.Instance.root:Find('Hold').SceneObject:GetComponent('UIHoldButton')
            held = 0
            f = function(b) held = held + 1 end
            hold:AddEventListener(f)
            hold:AddEventListener(f)
            """);
        _game.Host.Backend.MovePointer(640, 360);
        _game.Host.Backend.PressPointer();
        CallsPerFrame(5);
        Assert.Equal(1L, _game.Eval("return held"));

        _game.Run("hold:RemoveEventListener(f)");
        CallsPerFrame(2);
        Assert.Equal(1L, _game.Eval("return held"));
    }
}
