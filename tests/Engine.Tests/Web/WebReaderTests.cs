/*
 * Runs WebReader against local files and a loopback server, covering raw bytes, text, pictures,
 * bundles, errors and partial progress. Read creates a reader and steps the engine host until it
 * is done, so assertions see the final state. The payloads are built once for the class and served
 * by path, while host, server and temporary folder belong to a single test. Tests own the readers
 * they create and dispose them.
 */
using System.IO.Compression;
using System.Text;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Engine.Tests.Web;

public sealed class WebReaderTests : IDisposable
{
    /// <summary>
    /// The cast wraps, so the values run from 0 to 255 and start again: index 256 holds 0.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
    private static readonly byte[] Picture = Pixels();
    private static readonly byte[] BundleData = BundleBytes("webbundle");
    /// <summary>
    /// The same kind of archive as above, with four ASCII bytes in front. It has its own bundle
    /// name, so a test can tell which of the two was opened.
    /// </summary>
    private static readonly byte[] BundleFile = [.. "GSB1"u8.ToArray(), .. BundleBytes("webbundlefile")];
    private readonly EngineHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-web-").FullName;
    private readonly LoopbackHttpServer _server = new(r => r.Path switch
    {
        "/data" => new Reply(200, Payload),
        "/half" => new Reply(200, Payload, SendOnly: Payload.Length / 2),
        "/missing" => new Reply(404, "gone"),
        "/pic.png" => new Reply(200, Picture),
        "/data.bundle" => new Reply(200, BundleData),
        "/file.bundle" => new Reply(200, BundleFile),
        _ => new Stall(),
    });

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The caller must dispose the reader. If it never finishes, StepUntil throws a
    /// TimeoutException after 15 seconds instead of hanging the run.
    /// </summary>
    private WebReader Read(string url)
    {
        var reader = new WebReader(url);
        Frames.StepUntil(_host, () => reader.IsDone);
        return reader;
    }

    [Fact]
    public void ReadsALocalFileAsBytesAndText()
    {
        // The space is deliberate: it becomes %20 in the URL, so the reader has to unescape the
        // path to find the file.
        var path = Path.Combine(_dir, "notes 1.txt");
        // Three bytes of byte-order mark plus six for the word, whose é takes two in UTF-8, make
        // the nine checked below. The text must come back without the mark.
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
        // The message has to name the file, and the bytes are empty, not null.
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
    public void AnHttpErrorStatusIsAnErrorWithoutTheErrorPage()
    {
        using var reader = Read(_server.Url("/missing"));
        // The error is made of the status code and reason; the body the server sent must show up
        // in neither Text nor Bytes.
        Assert.Equal("404 Not Found", reader.Error);
        Assert.Equal("", reader.Text);
        Assert.Empty(reader.Bytes);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        using var reader = Read(RefusedUrl("/data"));
        Assert.Contains("refused", reader.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ProgressShowsAPartialDownloadAndDisposeStopsIt()
    {
        var reader = new WebReader(_server.Url("/half"));
        // The server sends 100,000 of 200,000 bytes and then stalls, so progress halts at 0.5 and
        // the reader cannot finish by itself.
        Frames.StepUntil(_host, () => reader.Progress >= 0.5f);
        Assert.False(reader.IsDone);
        Assert.InRange(reader.Progress, 0.5f, 0.51f);
        // Disposing an unfinished reader marks it done and sets an error, so code that waits on
        // IsDone does not wait forever.
        reader.Dispose();
        Assert.True(reader.IsDone);
        Assert.NotNull(reader.Error);
    }

    private static byte[] Pixels()
    {
        // Unequal sides and one coloured pixel in a corner reveal swapped dimensions or a flipped
        // image after decoding.
        var image = new RgbaImage(3, 2);
        image.SetPixel(2, 1, new Color32(9, 8, 7, 255));
        return image.EncodePng();
    }

    /// <summary>Bundle data holding one text asset, as the builder lays it out.</summary>
    private static byte[] BundleBytes(string name)
    {
        using var zip = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to close before
        // the bytes are taken from the stream.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            const string asset = "Assets/Arts/BundleResources/Web/hello.txt";
            var index = new BundleIndex { Name = name, Assets = [new BundleIndexEntry { Name = asset, Path = "Web/hello.txt", Kind = AssetKind.Text }] };
            // An archive in create mode allows one open entry at a time, so each stream is closed
            // before the next entry is created.
            using (var s = archive.CreateEntry(BundleIndex.EntryName).Open()) s.Write(index.ToJson());
            using (var s = archive.CreateEntry(asset).Open()) s.Write("hi from the web"u8);
        }
        return zip.ToArray();
    }

    [Fact]
    public void DecodesADownloadedPicture()
    {
        using var reader = Read(_server.Url("/pic.png"));
        var texture = reader.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 8, 7, 255), texture.Image.GetPixel(2, 1));
        // Asking again returns the same texture instead of decoding a second one.
        Assert.Same(texture, reader.Texture);
    }

    [Fact]
    public void ContentThatIsNoPictureGivesNoTexture()
    {
        // The download itself succeeds, but its bytes start 0, 1, 2 and match no picture format,
        // so the property gives null and does not throw.
        using var reader = Read(_server.Url("/data"));
        Assert.Null(reader.Texture);
    }

    [Theory]
    [InlineData("/data.bundle", "webbundle")]
    [InlineData("/file.bundle", "webbundlefile")] // a bundle file with its four leading bytes
    public void OpensADownloadedBundle(string path, string name)
    {
        using var reader = Read(_server.Url(path));
        var bundle = reader.Bundle!;
        // Unloading in the finally block keeps a failed assertion from leaving the bundle loaded
        // for later tests.
        try
        {
            Assert.Equal(name, bundle.Name);
            Assert.Equal("hi from the web"u8.ToArray(), bundle.LoadAsset<TextAsset>("Assets/Arts/BundleResources/Web/hello.txt")!.Bytes);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void AnErrorPageIsNoBundle()
    {
        using var reader = Read(_server.Url("/missing"));
        // After a failed request the property gives null and does not try to open the error body
        // as an archive.
        Assert.Null(reader.Bundle);
    }
}
