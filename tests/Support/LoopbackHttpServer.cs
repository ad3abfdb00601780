using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameShell.Tests.Support;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 with an OS-chosen port. It keeps every request as it arrived on the wire
/// and answers with what the handler returns: a reply (whole or cut short), a stall (no answer until disposal)
/// or a dropped connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string Path => Target.Split('?')[0];
        public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public abstract record Answer;

    /// <summary>
    /// An answer; with <paramref name="SendOnly"/> set, only that many body bytes go out before the server stalls, until
    /// <paramref name="Resume"/> completes (then the rest follows) or the server is disposed; <paramref name="Location"/>
    /// is sent as the Location header (a redirect), <paramref name="ContentRange"/> as the Content-Range header (a part of
    /// a file), <paramref name="AcceptRanges"/> as the Accept-Ranges header.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, int? SendOnly = null, string? Location = null, string? ContentRange = null,
        string? AcceptRanges = null, Task? Resume = null) : Answer
    {
        public Reply(int status, string body) : this(status, Encoding.UTF8.GetBytes(body)) { }
    }
    public sealed record Stall : Answer;
    public sealed record Drop : Answer;

    private readonly LoopbackListener _listener;
    private readonly Func<Request, Answer> _handler;

    public LoopbackHttpServer(Func<Request, Answer> handler)
    {
        _handler = handler;
        _listener = new LoopbackListener(Serve);
    }

    public int Port => _listener.Port;
    public string Root => $"127.0.0.1:{Port}";
    public ConcurrentQueue<Request> Received { get; } = new();

    public string Url(string path) => $"http://{Root}{path}";

    public Request[] To(string path) => Received.Where(r => r.Path == path).ToArray();

    /// <summary>An address on a port where nothing listens: connecting to it is refused.</summary>
    public static string RefusedUrl(string path)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var lines = (await LoopbackListener.ReadHead(stream)).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
            var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
            await stream.ReadExactlyAsync(body);
            var request = new Request(first[0], first[1], headers, body);
            Received.Enqueue(request);
            switch (_handler(request))
            {
                case Reply reply:
                    var extra = (reply.Location == null ? "" : $"Location: {reply.Location}\r\n") +
                                (reply.ContentRange == null ? "" : $"Content-Range: {reply.ContentRange}\r\n") +
                                (reply.AcceptRanges == null ? "" : $"Accept-Ranges: {reply.AcceptRanges}\r\n");
                    var head = $"HTTP/1.1 {reply.Status} {ReasonOf(reply.Status)}\r\n{extra}Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    int sent = reply.SendOnly ?? reply.Body.Length;
                    await stream.WriteAsync(reply.Body.AsMemory(0, sent));
                    await stream.FlushAsync();
                    if (reply.SendOnly == null) break;
                    await (reply.Resume ?? Task.Delay(Timeout.Infinite)).WaitAsync(_listener.Stopping);
                    await stream.WriteAsync(reply.Body.AsMemory(sent));
                    await stream.FlushAsync();
                    break;
                case Stall:
                    await Task.Delay(Timeout.Infinite, _listener.Stopping);
                    break;
            }
        }
        catch { }
        finally { client.Dispose(); }
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        416 => "Range Not Satisfiable",
        302 => "Found",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose() => _listener.Dispose();
}
