namespace GameShell.Engine.Web;

/// <summary>The one HTTP client of the process: pooled connections, at most 50 per server, standard TLS validation.</summary>
internal static class WebClients
{
    public static HttpClient Shared { get; } = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 50,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Time-outs are the caller's, counted per request.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>A readable text for a failure of the client.</summary>
    public static string Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is System.Net.Sockets.SocketException s) return $"{s.Message} ({s.SocketErrorCode})";
        return e.Message;
    }
}
