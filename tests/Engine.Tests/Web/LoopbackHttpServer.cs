/*
 * Gives web tests a real socket peer whose answers they script through a handler. The constructor
 * starts listening and runs the accept loop in the background, and each connection is served by
 * its own task, so the handler can run on several threads at once. A connection carries one
 * request, which is read in full and queued in Received before the handler sees it. Dispose
 * cancels the token that the accept loop and stalled replies wait on, then closes the remaining
 * clients.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameShell.Engine.Tests.Web;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an OS-chosen port. It records each request as it arrived on
/// the wire and answers with what the handler returns; a null answer stalls the connection until disposal.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.ASCII.GetString(Body);
    }

    /// <summary>An answer; with <paramref name="SendOnly"/> set, only that many body bytes go out before the server stalls.</summary>
    public sealed record Reply(int Status, string Reason, byte[] Body, int? SendOnly = null)
    {
        public static Reply Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Reply?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = new();

    public LoopbackHttpServer(Func<Request, Reply?> handler)
    {
        _handler = handler;
        _listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public ConcurrentQueue<Request> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port where nothing listens: connecting to it is refused.</summary>
    public static int ClosedPort()
    {
        // Binding and releasing a port yields a number that was free a moment ago.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Remembered so that Dispose can close connections whose task is still waiting.
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            var lines = head.Split("\r\n");
            var first = lines[0].Split(' ');
            // Header names match in any letter case, and a repeated header keeps its last value.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                // Cutting at the first colon keeps values that contain one, such as a host with a
                // port, in one piece.
                int colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // A client that sends this header may hold its body back until it gets the interim
            // answer, and the read below would wait for it.
            if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
            var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
            await stream.ReadExactlyAsync(body);
            var request = new Request(first[0], first[1], headers, body);
            Received.Enqueue(request);
            var reply = _handler(request);
            // The delay ends only by cancellation, which throws; the finally block then closes the
            // connection.
            if (reply == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            // The length announced is that of the whole body even when SendOnly cuts it short, so
            // the client knows more is due and keeps waiting.
            var response = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
            await stream.WriteAsync(reply.Body.AsMemory(0, reply.SendOnly ?? reply.Body.Length));
            if (reply.SendOnly != null) { await stream.FlushAsync(); await Task.Delay(Timeout.Infinite, _stop.Token); }
        }
        catch { }
        finally { client.Dispose(); }
    }

    /// <summary>
    /// Reads single bytes up to the blank line, because a larger read could swallow the start of
    /// the body. A read of zero means the client closed early, so it throws instead of looping.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new EndOfStreamException();
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Reading a request does not watch the token, so a task stuck there is released only by
        // closing its client.
        foreach (var c in _clients) c.Dispose();
    }
}
