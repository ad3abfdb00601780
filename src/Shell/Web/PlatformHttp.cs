using System.Net.Sockets;

namespace GameShell.Web;

/// <summary>
/// The platform HTTP client of the blocking requests, the downloads and the geolocation lookup: one pool of
/// connections for the process, at most 50 per server, standard TLS certificate validation.
/// </summary>
internal static class PlatformHttp
{
    public const int ConnectionsPerServer = 50;

    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 50;

    /// <summary>The time-out of a request whose caller sets none, as the client's own default.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(100);

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = ConnectionsPerServer,
        MaxAutomaticRedirections = MaxRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each caller counts its own time-outs.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// An HTTP error status is an error for these callers, as a failed connection is; so is a redirect the client
    /// handed back instead of following (a loop, too many in a row, or one it may not follow).
    /// </summary>
    public static void EnsureSuccess(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        if (code >= 400)
            throw new HttpRequestException($"The remote server returned an error: ({code}) {response.ReasonPhrase}.", null, response.StatusCode);
        if (RedirectAnswer.Problem(response, MaxRedirects) is { } redirect)
            throw new HttpRequestException(redirect, null, response.StatusCode);
    }

    /// <summary>A readable text for a failure; <paramref name="timedOut"/> names a time-out of the caller's own.</summary>
    public static string Describe(Exception e, bool timedOut)
    {
        if (timedOut) return "The operation has timed out.";
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException s) return $"{e.Message} ({s.SocketErrorCode})";
        return e.Message;
    }

    /// <summary>
    /// Reads a response body to the end in chunks. A blocked read cannot see a token, so the time-out
    /// aborts the response instead, which ends the read with an error.
    /// </summary>
    public static byte[] ReadBody(HttpResponseMessage response, CancellationTokenSource deadline, int chunkSize)
    {
        using var abort = deadline.Token.Register(response.Dispose);
        using var stream = response.Content.ReadAsStream(deadline.Token);
        using var memory = new MemoryStream();
        var chunk = new byte[chunkSize];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) >= 1) memory.Write(chunk, 0, read);
        deadline.Token.ThrowIfCancellationRequested();
        return memory.ToArray();
    }
}
