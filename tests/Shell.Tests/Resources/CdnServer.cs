using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameShell.Shell.Tests.Resources;

/// <summary>
/// A remote resource server on 127.0.0.1 with an OS-chosen port: answers GET requests with the files under its
/// root, 404 for anything else. A path can be held back until the test lets it go.
/// </summary>
public sealed class CdnServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> _held = new();

    public CdnServer(string root)
    {
        Root = Directory.CreateDirectory(root).FullName;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/res";
        _ = Task.Run(AcceptLoop);
    }

    public string Root { get; }
    public string BaseUrl { get; }
    public ConcurrentQueue<string> Requested { get; } = new();

    /// <summary>Holds the answer for a path (below the base URL) until <see cref="Release"/>.</summary>
    public void Hold(string path) => _held[path] = new ManualResetEventSlim(false);

    public void Release(string path) => _held[path].Set();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var requestLine = (await ReadHead(stream)).Split("\r\n")[0].Split(' ');
            var path = Uri.UnescapeDataString(requestLine[1]);
            Requested.Enqueue(path);
            var relative = path.StartsWith("/res/", StringComparison.Ordinal) ? path["/res/".Length..] : "";
            if (_held.TryGetValue(relative, out var gate)) gate.Wait(_stop.Token);
            var file = Path.Combine(Root, relative);
            var (status, body) = relative.Length > 0 && File.Exists(file) ? ("200 OK", File.ReadAllBytes(file)) : ("404 Not Found", []);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        }
        catch (Exception) { }
    }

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
        foreach (var gate in _held.Values) gate.Set();
    }
}
