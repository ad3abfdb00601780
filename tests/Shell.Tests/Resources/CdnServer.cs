using System.Collections.Concurrent;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Resources;

/// <summary>
/// A remote resource server on the loopback: answers GET requests with the files under its root, 404 with
/// the given error page for anything else. A path can be held back until the test lets it go.
/// </summary>
public sealed class CdnServer : IDisposable
{
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> _held = new();
    private readonly LoopbackHttpServer _server;
    private readonly string _notFoundPage;

    public CdnServer(string root, string notFoundPage = "")
    {
        _notFoundPage = notFoundPage;
        Root = Directory.CreateDirectory(root).FullName;
        _server = new LoopbackHttpServer(Serve);
        BaseUrl = _server.Url("/res");
    }

    public string Root { get; }
    public string BaseUrl { get; }
    public IEnumerable<string> Requested => _server.Received.Select(r => Uri.UnescapeDataString(r.Target));

    /// <summary>Holds the answer for a path (below the base URL) until <see cref="Release"/>.</summary>
    public void Hold(string path) => _held[path] = new ManualResetEventSlim(false);

    public void Release(string path) => _held[path].Set();

    private Answer Serve(Request request)
    {
        var path = Uri.UnescapeDataString(request.Target);
        var relative = path.StartsWith("/res/", StringComparison.Ordinal) ? path["/res/".Length..] : "";
        if (_held.TryGetValue(relative, out var gate)) gate.Wait();
        var file = Path.Combine(Root, relative);
        return relative.Length > 0 && File.Exists(file) ? new Reply(200, File.ReadAllBytes(file)) : new Reply(404, _notFoundPage);
    }

    public void Dispose()
    {
        foreach (var gate in _held.Values) gate.Set();
        _server.Dispose();
    }
}
