using GameShell.Shell.Tests.Files;
using GameShell.Tests.Support;
using GameShell.Update;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Update;

public sealed class UpdateFetcherTests : IDisposable
{
    private static readonly byte[] Body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private readonly TempDir _dir = new();
    private readonly HttpClient _client = UpdateFetcher.CreateClient(TimeSpan.FromSeconds(5));

    public void Dispose()
    {
        _client.Dispose();
        _dir.Dispose();
    }

    private UpdateFetcher Fetcher(int retries = 2) => new(_client, TimeSpan.FromMilliseconds(400), retries, TimeSpan.FromMilliseconds(10));

    /// <summary>The rest of the file from the byte the request's Range names, as a server with ranges sends it.</summary>
    private static Answer FromRange(Request r)
    {
        int from = r.Header("Range") is { } range ? int.Parse(range["bytes=".Length..^1]) : 0;
        return from == 0 ? new Reply(200, Body) : new Reply(206, Body[from..], ContentRange: $"bytes {from}-{Body.Length - 1}/{Body.Length}");
    }

    // Partial bytes the file had before, whether they are kept (the server sent only the rest), each try's answer, the Range each try asked for.
    public static TheoryData<string, int, bool, Func<Request, Answer>[], string?[]> Resumes => new()
    {
        { "ranges honoured", 100, true, [FromRange], ["bytes=100-"] },
        { "ranges ignored: sent again whole", 100, false, [_ => new Reply(200, Body)], ["bytes=100-"] },
        { "stalled midway: resumed after the time-out", 0, false, [_ => new Reply(200, Body, SendOnly: 300), FromRange], [null, "bytes=300-"] },
        { "server error, then whole", 0, false, [_ => new Reply(500, "busy"), FromRange], [null, null] },
        { "range refused: started over", 100, false, [_ => new Reply(416, ""), FromRange], ["bytes=100-", null] },
    };

    [Theory, MemberData(nameof(Resumes))]
    public async Task DownloadEndsWithTheWholeFile(string _, int partial, bool kept, Func<Request, Answer>[] attempts, string?[] ranges)
    {
        int attempt = 0;
        using var server = new LoopbackHttpServer(r => attempts[Math.Min(attempt++, attempts.Length - 1)](r));
        var part = _dir["staging/a.bin.part"];
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        // A partial copy whose bytes are not the file's: only a server that honours the range may keep them.
        File.WriteAllBytes(part, Enumerable.Repeat((byte)0xEE, partial).ToArray());
        long heard = partial;

        await Fetcher().DownloadAsync(new Uri(server.Url("/a.bin")), part, Body.Length, d => Interlocked.Add(ref heard, d), CancellationToken.None);

        byte[] expected = kept ? [.. Enumerable.Repeat((byte)0xEE, partial), .. Body[partial..]] : Body;
        Assert.Equal(expected, File.ReadAllBytes(part));
        Assert.Equal(Body.Length, heard);
        Assert.Equal(ranges, server.To("/a.bin").Select(r => r.Header("Range")).ToArray());
    }

    // Path, whether it is fetched as a document (capped at the body's size) rather than downloaded as a file, the reason, requests made.
    public static TheoryData<string, bool, string, int> Failures => new()
    {
        { "/missing", false, "answered 404", 1 },
        { "/large", false, $"larger than its manifest entry ({Body.Length} bytes)", 1 },
        { "/large", true, $"larger than the {Body.Length}-byte cap", 1 },
        { "/error", false, "answered 500 Internal Server Error (after 3 tries)", 3 },
        { "/loop", true, $"answered 302 Found after {UpdateFetcher.MaxRedirects} redirects, the most that are followed: a redirect loop", UpdateFetcher.MaxRedirects + 1 },
        { "/loop", false, $"answered 302 Found after {UpdateFetcher.MaxRedirects} redirects", UpdateFetcher.MaxRedirects + 1 },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task FetchThatCannotSucceedFailsNamingTheUrlAndTheReason(string path, bool document, string reason, int requests)
    {
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/large" => new Reply(200, [.. Body, 1]),
            "/error" => new Reply(500, "down"),
            "/loop" => new Reply(302, [], Location: "/loop"),
            _ => new Reply(404, ""),
        });
        var url = new Uri(server.Url(path));
        var failure = await Assert.ThrowsAsync<UpdateFailure>(() => document
            ? Fetcher().GetBytesAsync(url, Body.Length, CancellationToken.None)
            : Fetcher().DownloadAsync(url, _dir["x.part"], Body.Length, _ => { }, CancellationToken.None));
        Assert.StartsWith(server.Url(path) + ": ", failure.Message);
        Assert.Contains(reason, failure.Message);
        Assert.Equal(requests, server.To(path).Length);
    }

    [Fact]
    public async Task UnreachableServerIsTriedAgainThenReported()
    {
        var url = RefusedUrl("/Bundles/update.manifest");
        var failure = await Assert.ThrowsAsync<UpdateFailure>(() => Fetcher(retries: 1).GetBytesAsync(new Uri(url), 1 << 20, CancellationToken.None));
        Assert.StartsWith(url + ": ", failure.Message);
        Assert.EndsWith("(after 2 tries)", failure.Message);
    }
}
