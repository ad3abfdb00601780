using System.Collections;
using GameShell.Engine.Core;
using GameShell.Engine.Tests.Core;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LoopbackHttpServer _server = new(r => r.Path switch
    {
        "/ok" => new Reply(200, "hello 世界"),
        "/missing" => new Reply(404, "no such page"),
        "/stall" => new Stall(),
        _ => new Reply(200, ""),
    });

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Frames.StepUntil(_host, () => request.IsDone);
        return request;
    }

    [Theory]
    [InlineData("/ok", 200, "hello 世界", null)]
    [InlineData("/missing", 404, "no such page", "HTTP/1.1 404 Not Found")]
    public void AnyHttpStatusIsAResponseWithItsBody(string path, long code, string text, string? error)
    {
        using var request = Run(WebRequest.Get(_server.Url(path)));
        Assert.False(request.IsNetworkError);
        Assert.Equal((code, text, error), (request.ResponseCode, request.Text, request.Error));
        Assert.Equal(code >= 400, request.IsHttpError);
        Assert.Equal("GET", _server.Received.Single().Method);
    }

    [Fact]
    public void ATaskThatYieldsTheRequestResumesWhenItIsDone()
    {
        string? seen = null;
        IEnumerator Fetch()
        {
            var request = WebRequest.Get(_server.Url("/ok")).Send();
            yield return request;
            seen = request.Text;
        }
        new SceneObject("fetcher").AddComponent<Recorder>().StartTask(Fetch());
        Frames.StepUntil(_host, () => seen != null);
        Assert.Equal("hello 世界", seen);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        using var request = Run(WebRequest.Get(RefusedUrl("/x")));
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AServerCertificateThatIsNotTrustedIsRefused()
    {
        using var tls = new SelfSignedTlsServer();
        using var request = Run(WebRequest.Get($"https://127.0.0.1:{tls.Port}/"));
        Assert.True(request.IsNetworkError);
        Assert.Contains("SSL", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, tls.Requests);
    }

    [Fact]
    public void AStalledServerTimesOutOnTheEngineClock()
    {
        using var request = WebRequest.Get(_server.Url("/stall"));
        request.Timeout = 1;
        request.Send();
        Frames.StepUntil(_host, () => !_server.Received.IsEmpty, dt: 0.01f);
        _host.Step(3, 0.25f);
        Assert.False(request.IsDone);
        _host.Step(0.3f);
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void AnAddressThatIsNotHttpFailsAtOnce()
    {
        using var request = WebRequest.Get("ftp://example/file").Send();
        Assert.True(request.IsDone && request.IsNetworkError);
        Assert.StartsWith("Invalid URL", request.Error);
    }

    [Fact]
    public void AFormArrivesUrlEncodedInTheOrderOfItsFields()
    {
        var form = new WebForm().AddField("name", "a b&c").AddField("city", "Zürich/=?").AddField("empty", null);
        using var request = Run(WebRequest.Post(_server.Url("/form"), form));
        var wire = _server.Received.Single();
        Assert.Equal("POST", wire.Method);
        Assert.Equal("application/x-www-form-urlencoded", wire.Headers["Content-Type"]);
        Assert.Equal("name=a%20b%26c&city=Z%c3%bcrich%2f%3d%3f&empty=", wire.BodyText);
    }

    [Fact]
    public void ARawTextIsPostedAsOneEscapedValue()
    {
        using var request = Run(WebRequest.Post(_server.Url("/raw"), "uid=1&msg=hi there\n"));
        var wire = _server.Received.Single();
        Assert.Equal("application/x-www-form-urlencoded", wire.Headers["Content-Type"]);
        Assert.Equal("uid%3d1%26msg%3dhi%20there%0a", wire.BodyText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheContinueSwitchDecidesTheExpectHeader(bool useContinue)
    {
        var request = WebRequest.Post(_server.Url("/form"), new WebForm().AddField("k", "v"));
        request.UseHttpContinue = useContinue;
        using (Run(request)) { }
        var wire = _server.Received.Single();
        Assert.Equal(useContinue, wire.Headers.ContainsKey("Expect"));
        Assert.Equal("k=v", wire.BodyText);
    }

    [Fact]
    public void AbortEndsARunningRequestAsANetworkError()
    {
        using var request = WebRequest.Get(_server.Url("/stall")).Send();
        request.Abort();
        Assert.True(request.IsDone && request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("plain-text_0.9~*", "plain-text_0.9~*")]
    [InlineData("a b", "a%20b")]
    [InlineData("@&;:<>=?'/\\!#%+$,{}|^[]\"`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%60")]
    [InlineData("\t\u007f日", "%09%7f%e6%97%a5")]
    public void EscapingKeepsOnlyPlainCharacters(string text, string escaped) => Assert.Equal(escaped, FormEncoding.Escape(text));
}
