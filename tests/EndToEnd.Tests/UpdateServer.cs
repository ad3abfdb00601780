using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using GameShell.Tests.Support;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Serves a build's output folder over HTTP on 127.0.0.1 (OS-chosen port), as a publisher's web server would, with
/// byte ranges when <see cref="Ranges"/> is on. It records every request with its Range header, and can stop sending a
/// file after a number of bytes (the connection then stays open with nothing more until <see cref="Resume"/>), to catch
/// a download midway.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    public sealed record Hit(string Path, string? Range);

    private readonly LoopbackListener _listener;
    private readonly TaskCompletionSource _resume = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public UpdateServer(string folder)
    {
        Folder = folder;
        _listener = new LoopbackListener(Serve);
    }

    public string Folder { get; set; }
    public bool Ranges { get; set; } = true;
    /// <summary>A path whose body stops after this many bytes, or null.</summary>
    public (string Path, long Bytes)? StallAfter { get; set; }
    public ConcurrentQueue<Hit> Hits { get; } = new();

    public string Url => $"http://127.0.0.1:{_listener.Port}/game";

    public string[] Paths => Hits.Select(h => h.Path).ToArray();

    /// <summary>Stalled bodies send the rest of their file.</summary>
    public void Resume() => _resume.TrySetResult();

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var lines = (await LoopbackListener.ReadHead(stream)).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var target = Uri.UnescapeDataString(lines[0].Split(' ')[1]);
            var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            var path = target.StartsWith("/game/", StringComparison.Ordinal) ? target[6..] : "";
            Hits.Enqueue(new Hit(path, range));
            var file = Path.Combine(Folder, path);
            if (path.Length == 0 || path.Contains("..") || !File.Exists(file))
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                return;
            }
            var body = await File.ReadAllBytesAsync(file);
            long from = 0;
            string status = "200 OK", extra = "";
            if (Ranges && range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
            {
                from = long.Parse(range[6..^1]);
                if (from >= body.Length)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{body.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                status = "206 Partial Content";
                extra = $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n";
            }
            var head = $"HTTP/1.1 {status}\r\n{extra}Accept-Ranges: {(Ranges ? "bytes" : "none")}\r\nContent-Length: {body.Length - from}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            long send = body.Length - from;
            bool stall = StallAfter is { } s && s.Path == path && from + send > s.Bytes;
            if (stall) send = Math.Max(0, StallAfter!.Value.Bytes - from);
            await stream.WriteAsync(body.AsMemory((int)from, (int)send));
            await stream.FlushAsync();
            if (!stall) return;
            await _resume.Task.WaitAsync(_listener.Stopping);
            await stream.WriteAsync(body.AsMemory((int)(from + send)));
            await stream.FlushAsync();
        }
        catch { }
        finally { client.Dispose(); }
    }

    public void Dispose() => _listener.Dispose();
}
