using System.Text;
using GameShell.Engine.Core;
using GameShell.Engine.Web;
using Reply = GameShell.Engine.Tests.Web.LoopbackHttpServer.Reply;

namespace GameShell.Engine.Tests.Web;

public sealed class WebReaderTests : IDisposable
{
    private static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
    private readonly EngineHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-web-").FullName;
    private readonly LoopbackHttpServer _server = new(r => r.Path switch
    {
        "/data" => new Reply(200, "OK", Payload),
        "/half" => new Reply(200, "OK", Payload, SendOnly: Payload.Length / 2),
        "/missing" => Reply.Text(404, "Not Found", "gone"),
        _ => null,
    });

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private WebReader Read(string url)
    {
        var reader = new WebReader(url);
        Frames.StepUntil(_host, () => reader.IsDone);
        return reader;
    }

    [Fact]
    public void ReadsALocalFileAsBytesAndText()
    {
        var path = Path.Combine(_dir, "notes 1.txt");
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. "héllo"u8.ToArray()]);
        using var reader = Read(new Uri(path).AbsoluteUri);
        Assert.Null(reader.Error);
        Assert.Equal(1f, reader.Progress);
        Assert.Equal(9, reader.Bytes.Length); // the bytes keep the byte-order mark
        Assert.Equal("héllo", reader.Text);
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        using var reader = Read(new Uri(Path.Combine(_dir, "none.bin")).AbsoluteUri);
        Assert.Contains("none.bin", reader.Error);
        Assert.Empty(reader.Bytes);
    }

    [Fact]
    public void ReadsOverHttp()
    {
        using var reader = Read(_server.Url("/data"));
        Assert.Null(reader.Error);
        Assert.Equal(Payload, reader.Bytes);
    }

    [Fact]
    public void AnHttpErrorStatusIsAnErrorThatKeepsThePage()
    {
        using var reader = Read(_server.Url("/missing"));
        Assert.Equal("404 Not Found", reader.Error);
        Assert.Equal("gone", reader.Text);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        using var reader = Read($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/data");
        Assert.Contains("refused", reader.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ProgressShowsAPartialDownloadAndDisposeStopsIt()
    {
        var reader = new WebReader(_server.Url("/half"));
        Frames.StepUntil(_host, () => reader.Progress >= 0.5f);
        Assert.False(reader.IsDone);
        Assert.InRange(reader.Progress, 0.5f, 0.51f);
        reader.Dispose();
        Assert.True(reader.IsDone);
        Assert.NotNull(reader.Error);
    }
}
