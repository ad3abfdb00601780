using System.Net;
using System.Net.Http.Headers;
using GameShell.Web;

namespace GameShell.Update;

/// <summary>
/// The update's HTTP: small documents read whole and files streamed to disk, each request retried with a doubling
/// back-off after a network fault, a time-out or a server error. A file continues where its partial copy ends with a
/// range request; a server that ignores ranges sends it again from the start.
/// </summary>
internal sealed class UpdateFetcher
{
    private const int BufferSize = 1 << 16;
    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 10;
    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly int _retries;
    private readonly TimeSpan _firstBackoff;

    public UpdateFetcher(HttpClient client, TimeSpan timeout, int retries, TimeSpan firstBackoff)
    {
        _client = client;
        _timeout = timeout;
        _retries = retries;
        _firstBackoff = firstBackoff;
    }

    /// <summary>A client for the fetcher: no overall time-out of its own, since a large file may take long; the fetcher times each wait.</summary>
    public static HttpClient CreateClient(TimeSpan timeout) => new(new SocketsHttpHandler
    {
        ConnectTimeout = timeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 4,
        MaxAutomaticRedirections = MaxRedirects,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The body of a document no larger than <paramref name="maxBytes"/>, never from a cache.</summary>
    public Task<byte[]> GetBytesAsync(Uri url, long maxBytes, CancellationToken cancel) => WithRetries(url, async token =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        using var response = await Send(request, token);
        using var body = new MemoryStream();
        await Copy(await response.Content.ReadAsStreamAsync(token), url, maxBytes, $"the {maxBytes}-byte cap", (chunk, n) => body.Write(chunk, 0, n), token);
        return body.ToArray();
    }, cancel);

    /// <summary>
    /// Brings <paramref name="partPath"/> to <paramref name="size"/> bytes from the URL, keeping what it already holds when
    /// the server sends the rest. <paramref name="onBytes"/> hears every change of the file's length (negative when it starts over).
    /// </summary>
    public Task DownloadAsync(Uri url, string partPath, long size, Action<long> onBytes, CancellationToken cancel) => WithRetries(url, async token =>
    {
        long have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (have > size) { onBytes(-have); have = 0; }
        if (have == size) { Truncate(partPath, size); return true; } // also creates an empty file for an empty entry
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var response = await Send(request, token, allowRangeRefusal: have > 0);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Truncate(partPath, 0);
            onBytes(-have);
            throw new HttpRequestException($"the server refused the range from byte {have}");
        }
        bool resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
        if (!resumed && have > 0) { onBytes(-have); have = 0; }
        using var file = OpenAt(partPath, have);
        long written = have;
        await Copy(await response.Content.ReadAsStreamAsync(token), url, size - have, $"its manifest entry ({size} bytes)", (chunk, n) =>
        {
            try { file.Write(chunk, 0, n); }
            catch (IOException e) { throw new UpdateFailure($"{partPath}: cannot write: {e.Message}", e); }
            written += n;
            onBytes(n);
        }, token);
        try { file.Flush(flushToDisk: true); }
        catch (IOException e) { throw new UpdateFailure($"{partPath}: cannot write: {e.Message}", e); }
        if (written < size) throw new IOException($"the download ended after {written} of {size} bytes");
        return true;
    }, cancel);

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken token, bool allowRangeRefusal = false)
    {
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(token);
        headers.CancelAfter(_timeout);
        HttpResponseMessage response;
        try { response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token); }
        catch (OperationCanceledException) when (!token.IsCancellationRequested) { throw new TimeoutException($"no answer within {_timeout.TotalSeconds:0.#} s"); }
        if (response.IsSuccessStatusCode || (allowRangeRefusal && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)) return response;
        var problem = RedirectAnswer.Problem(response, MaxRedirects) ?? $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
        response.Dispose();
        throw new HttpRequestException(problem, null, response.StatusCode);
    }

    /// <summary>
    /// Copies the body in chunks; a body longer than <paramref name="limit"/> (what <paramref name="limitName"/> says it is)
    /// is refused, a pause longer than the time-out ends the read.
    /// </summary>
    private async Task Copy(Stream body, Uri url, long limit, string limitName, Action<byte[], int> write, CancellationToken token)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        while (true)
        {
            idle.CancelAfter(_timeout);
            int n;
            try { n = await body.ReadAsync(buffer, idle.Token); }
            catch (OperationCanceledException) when (!token.IsCancellationRequested) { throw new TimeoutException($"no data for {_timeout.TotalSeconds:0.#} s"); }
            if (n == 0) return;
            total += n;
            if (total > limit) throw new UpdateFailure($"{url}: larger than {limitName}");
            write(buffer, n);
        }
    }

    private async Task<T> WithRetries<T>(Uri url, Func<CancellationToken, Task<T>> attempt, CancellationToken cancel)
    {
        for (int tried = 0; ; tried++)
        {
            try { return await attempt(cancel); }
            catch (Exception e) when (Retryable(e) && !cancel.IsCancellationRequested)
            {
                if (tried >= _retries) throw new UpdateFailure($"{url}: {e.Message} (after {tried + 1} tries)", e);
                await Task.Delay(_firstBackoff * (1 << tried), cancel);
            }
            catch (HttpRequestException e) { throw new UpdateFailure($"{url}: {e.Message}", e); }
        }
    }

    private static bool Retryable(Exception e) => e switch
    {
        HttpRequestException { StatusCode: null } => true,
        HttpRequestException { StatusCode: { } status } => (int)status >= 500 || status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests or HttpStatusCode.RequestedRangeNotSatisfiable,
        TimeoutException or IOException => true,
        _ => false,
    };

    private static FileStream OpenAt(string path, long length)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unbuffered: each received chunk goes to the disk as it is written, so a full disk fails that write (reported
            // as the file's fault) rather than a flush on dispose that would hide it behind a raw error and a retry.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            file.SetLength(length);
            file.Position = length;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UpdateFailure($"{path}: cannot write: {e.Message}", e); }
    }

    private static void Truncate(string path, long length)
    {
        using var file = OpenAt(path, length);
    }

    /// <summary>The address of a file of the update folder: its path's parts escaped under the folder's URL.</summary>
    public static Uri FileUrl(string folderUrl, string relativePath) =>
        new(new Uri(folderUrl.EndsWith('/') ? folderUrl : folderUrl + "/"), string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString)));
}
