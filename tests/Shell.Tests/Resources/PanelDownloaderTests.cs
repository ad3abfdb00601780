/*
 * Checks that the panel downloader starts up with empty tables and never asks for a download. Its
 * state is static, so each test seeds the subpanel table itself before it calls in.
 */
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class PanelDownloaderTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Init_ends_two_frames_after_it_starts_with_an_empty_subpanel_table()
    {
        // Seeded so that the empty table at the end proves that Init replaced or cleared it.
        PanelDownloader.subpanelsDict = new() { ["Main"] = ["Chat"] };

        var init = _game.Manager.StartTask(PanelDownloader.Init());
        _game.Step();
        Assert.False(init.IsDone);
        _game.Step();

        Assert.True(init.IsDone);
        Assert.Empty(PanelDownloader.subpanelsDict!);
        Assert.Empty(PanelDownloader.WaitingPanels!);
    }

    [Theory]
    [InlineData("LoginPanel")]
    [InlineData("NoSuchPanel")]
    [InlineData("")]
    [InlineData(null)]
    public void No_panel_ever_needs_a_download(string? panelName)
    {
        // Seeded so that a refused call can be seen to leave the table alone.
        PanelDownloader.subpanelsDict = new() { ["Main"] = ["Chat"] };

        Assert.False(PanelDownloader.StartDownloadAndOpenPanel(panelName, new object()));

        Assert.Equal(["Chat"], PanelDownloader.subpanelsDict["Main"]);
        Assert.Null(PanelDownloader.LastDownPanel);
    }
}
