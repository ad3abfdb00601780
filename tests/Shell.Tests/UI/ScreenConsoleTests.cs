/*
 * Checks the frame rate overlay that ScreenConsole.Record switches on. Record finds the FPS node
 * in the UI tree, activates it and attaches a ScreenConsole, whose updates then write the rate
 * into the node's Text label.
 */
using GameShell.Diag;
using GameShell.Engine.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class ScreenConsoleTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    private Label Text => _game.UI.root!.Find("FPS/Text")!.SceneObject.GetComponent<Label>()!;

    [Fact]
    public void Recording_shows_the_overlay_once()
    {
        var fps = _game.UI.root!.Find("FPS")!.SceneObject;
        Assert.False(fps.ActiveSelf);

        _game.Run("ScreenConsole.Record()");
        ScreenConsole.Record();

        Assert.True(fps.ActiveSelf);
        Assert.Single(fps.GetComponents<ScreenConsole>());
    }

    [Fact]
    public void The_overlay_may_also_sit_beside_the_panel_root_on_the_root_canvas()
    {
        var fps = _game.UI.root!.Find("FPS")!;
        // Moves the node out of the panel root to become its sibling, so a search of the panel
        // root alone would miss it.
        fps.SetParent(_game.UI.root.Parent, false);

        ScreenConsole.Record();

        Assert.True(fps.SceneObject.ActiveSelf);
        Assert.NotNull(fps.SceneObject.GetComponent<ScreenConsole>());
    }

    [Fact]
    public void Without_an_FPS_node_recording_fails_with_the_reason()
    {
        // Detaching the node from its parent leaves nothing for Record to find.
        _game.UI.root!.Find("FPS")!.SetParent(null, false);

        var e = Assert.Throws<InvalidOperationException>(ScreenConsole.Record);

        Assert.Contains("FPS", e.Message);
    }

    [Theory]
    [InlineData(30, "FPS:30.0")]
    [InlineData(20, "FPS:20.0")]
    public void The_text_reads_zero_for_the_first_second_then_the_rate_changing_about_once_a_second(int rate, string steady)
    {
        ScreenConsole.Record();
        // Fixed frame times make the rate exact: three simulated seconds are 90 frames at rate 30
        // and 60 at rate 20.
        float dt = 1f / rate;
        var texts = new List<string>();
        for (int frame = 0; frame < rate * 3; frame++)
        {
            _game.Step(1, dt);
            // Keeps only changes of text. A label rewritten with the same value adds nothing,
            // while one that changed with the frames would go far beyond the upper limit of 4.
            if (texts.Count == 0 || texts[^1] != Text.Text) texts.Add(Text.Text);
        }

        Assert.Equal("FPS:0.0", texts[0]);
        Assert.Equal(steady, texts[^1]);
        Assert.InRange(texts.Count, 2, 4);
    }
}
