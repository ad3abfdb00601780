using GameShell.Shell.Tests.Files;
using GameShell.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Web;

public sealed class DownloadTests : IDisposable
{
    private static readonly byte[] Content = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    private readonly WebFixture _web = new(r => r.Path == "/file.bin" ? new Reply(200, Content) : null);
    private readonly TempDir _dir = new();
    private readonly List<(bool Ok, HttpUtil.RequestState State, bool OnMainThread)> _calls = [];

    public void Dispose()
    {
        _web.Dispose();
        _dir.Dispose();
    }

    private void Record(bool ok, HttpUtil.RequestState state) => _calls.Add((ok, state, _web.Host.Runtime.IsMainThread));

    private void DownloadAndWait(string url, string path)
    {
        HttpUtil.Download(url, path, Record, true);
        _web.StepUntil(() => _calls.Count > 0);
        // A second outcome, if there were one, would arrive within these frames.
        _web.Host.Step(5, 1f / 30f);
    }

    [Fact]
    public void A_download_over_a_longer_file_leaves_only_the_new_content()
    {
        var path = _dir.Write("save/file.bin", new string('x', 20000));
        string url = _web.Server.Url("/file.bin");

        DownloadAndWait(url, path);

        var (ok, state, onMain) = Assert.Single(_calls);
        Assert.True(ok);
        Assert.True(onMain);
        Assert.Equal(Content, File.ReadAllBytes(path));
        Assert.Equal((url, path, 1024, 1024, true), (state.Url, state.SavePath, state.BUFFER_SIZE, state.BufferRead.Length, state.immediateDispose));
    }

    [Theory]
    [InlineData("/missing", "ERROR: URL does not exist: ")]
    [InlineData("/error", "ERROR: URL does not exist: ")]
    [InlineData("/stall", "ERROR: Timeout: ")]
    [InlineData(null, "ERROR: URL does not exist: ")]
    public void A_failed_download_calls_back_once_with_false_and_deletes_the_file(string? page, string message)
    {
        var path = _dir.Write("old.bin", "old content");
        string url = page == null ? RefusedUrl("/file.bin") : _web.Server.Url(page);

        DownloadAndWait(url, path);

        Assert.False(Assert.Single(_calls).Ok);
        Assert.False(File.Exists(path));
        Assert.Contains(message + url, _web.DebugLines);
    }

    [Fact]
    public void A_bad_address_or_save_path_raises_before_anything_is_requested()
    {
        Assert.Throws<UriFormatException>(() => HttpUtil.Download("not an address", _dir["a.bin"], Record, false));
        Assert.Throws<DirectoryNotFoundException>(() => HttpUtil.Download(_web.Server.Url("/file.bin"), _dir["missing/dir/a.bin"], Record, false));
        _web.Settle();

        Assert.Empty(_web.Server.To("/file.bin"));
        Assert.Empty(_calls);
    }
}
