using System.Collections.Concurrent;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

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

    private readonly LoopbackHttpServer _server;
    private readonly TaskCompletionSource _resume = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public UpdateServer(string folder)
    {
        Folder = folder;
        _server = new LoopbackHttpServer(Answer);
    }

    public string Folder { get; set; }
    public bool Ranges { get; set; } = true;
    /// <summary>A path whose body stops after this many bytes, or null.</summary>
    public (string Path, long Bytes)? StallAfter { get; set; }
    public ConcurrentQueue<Hit> Hits { get; } = new();

    public string Url => _server.Url("/game");

    public string[] Paths => Hits.Select(h => h.Path).ToArray();

    /// <summary>Stalled bodies send the rest of their file.</summary>
    public void Resume() => _resume.TrySetResult();

    private Answer Answer(Request request)
    {
        var target = Uri.UnescapeDataString(request.Target);
        var range = request.Header("Range");
        var path = target.StartsWith("/game/", StringComparison.Ordinal) ? target[6..] : "";
        Hits.Enqueue(new Hit(path, range));
        var file = Path.Combine(Folder, path);
        if (path.Length == 0 || path.Contains("..") || !File.Exists(file)) return new Reply(404, []);
        var body = File.ReadAllBytes(file);
        long from = 0;
        string? contentRange = null;
        if (Ranges && range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range[6..^1]);
            if (from >= body.Length) return new Reply(416, [], ContentRange: $"bytes */{body.Length}");
            contentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
        }
        var sent = body.AsSpan((int)from).ToArray();
        int? sendOnly = StallAfter is { } s && s.Path == path && body.Length > s.Bytes ? (int)Math.Max(0, s.Bytes - from) : null;
        return new Reply(contentRange == null ? 200 : 206, sent, sendOnly, ContentRange: contentRange, AcceptRanges: Ranges ? "bytes" : "none",
            Resume: _resume.Task);
    }

    public void Dispose() => _server.Dispose();
}
