using System.Diagnostics;
using System.Text;
using GameShell.Engine.Core;
using GameShell.Shell.Tests.Net;
using GameShell.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Web;

/// <summary>
/// A headless engine, a loopback HTTP server with fixed pages, the log, and short time-outs for the
/// blocking requests. The report page's static settings are cleared afterwards.
/// </summary>
internal sealed class WebFixture : IDisposable
{
    public static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public WebFixture(Func<Request, Answer?>? pages = null)
    {
        HttpUtil.Timeout = TimeSpan.FromMilliseconds(300);
        Server = new LoopbackHttpServer(r => pages?.Invoke(r) ?? Standard(r));
    }

    public EngineHost Host { get; } = new();
    public LoopbackHttpServer Server { get; }
    public LogRecorder Log { get; } = new();

    public string[] DebugLines => Log.Lines.Where(l => l.Kind == Engine.Platform.LogKind.Info).Select(l => l.Message).ToArray();

    public Request[] Reports => Server.To("/loginerrreport.php");

    /// <summary>Points error reports at the test server.</summary>
    public void InitReport() => HttpUtil.InitReport(Server.Root, "ch1", "auth-k", "open-7");

    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("condition not reached");
            SpinWait.SpinUntil(done, 5);
            Host.Step(1f / 30f);
        }
    }

    /// <summary>Waits until a later request reaches the server, so that anything sent before it has been seen too.</summary>
    public void Settle()
    {
        var done = false;
        HttpUtil.Get(Server.Url("/settle"), (_, _, _) => done = true);
        StepUntil(() => done);
    }

    /// <summary>The fields of a form body, decoded.</summary>
    public static (string Name, string Value)[] Fields(Request request) =>
        request.BodyText.Length == 0 ? [] : request.BodyText.Split('&').Select(p =>
        {
            var kv = p.Split('=');
            return (Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1]));
        }).ToArray();

    private static Answer Standard(Request r) => r.Path switch
    {
        "/ok" => new Reply(200, "hello 世界"),
        "/bom" => new Reply(200, [.. Bom, .. Encoding.UTF8.GetBytes("text")]),
        _ when r.Path.StartsWith("/missing", StringComparison.Ordinal) => new Reply(404, "no such page"),
        "/error" => new Reply(500, "server broke"),
        "/stall" => new Stall(),
        "/drop" => new Drop(),
        _ => new Reply(200, "ok"),
    };

    public void Dispose()
    {
        HttpUtil.reportWebroot = string.Empty;
        HttpUtil.reportParams = string.Empty;
        HttpUtil.Timeout = TimeSpan.FromMilliseconds(HttpUtil.DefaultTimeout);
        Server.Dispose();
        Host.Dispose();
        Log.Dispose();
    }
}
