using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameShell.Demo.Proto;
using GameShell.DemoServer;
using GameShell.Web;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo server's HTTP side: the documents and forms the shell reads and posts.</summary>
public sealed class DemoServerHttpTests : IClassFixture<DemoServerHttpTests.Server>
{
    private const string AppCode = "0123456789abcdef0123456789abcdef";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private static readonly JsonSerializerOptions ClientRecords = new() { IncludeFields = true };
    private readonly Server _fixture;
    private readonly DemoServerProcess _server;
    private readonly HttpClient _http;

    public DemoServerHttpTests(Server fixture)
    {
        _fixture = fixture;
        _server = fixture.Process;
        _http = fixture.Http;
    }

    /// <summary>One server for the class, with a CDN folder, a file beside it that must stay out of reach, and a notice file.</summary>
    public sealed class Server : IDisposable
    {
        public Server()
        {
            Directory.CreateDirectory(Path.Combine(Dir, "cdn", "res"));
            File.WriteAllBytes(Path.Combine(Dir, "cdn", "res", "pack.bin"), [0, 1, 2, 250, 255]);
            File.WriteAllText(Path.Combine(Dir, "outside.txt"), "not for the CDN");
            File.WriteAllText(Path.Combine(Dir, "notice.txt"), NoticeText);
            Process = DemoServerProcess.Start("--cdn", Path.Combine(Dir, "cdn"), "--notice", Path.Combine(Dir, "notice.txt"), "--appcode", AppCode);
            Http = new HttpClient { BaseAddress = new Uri(Process.HttpRoot), Timeout = Wait };
        }

        public const string NoticeText = "【公告】服务器维护\nMaintenance tonight, 22:00–23:00 ✓";
        public string Dir { get; } = Directory.CreateTempSubdirectory("gameshell-http-").FullName;
        public DemoServerProcess Process { get; }
        public HttpClient Http { get; }

        public void Dispose()
        {
            Http.Dispose();
            Process.Dispose();
            Directory.Delete(Dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("1", "晨曦", 12)]
    [InlineData("2", "星河", 5)]
    public async Task ServerListOfAZoneReadsAsTheClientsRecords(string zone, string zoneName, int count)
    {
        var doc = JsonSerializer.Deserialize<SingleZoneData>(await _http.GetStringAsync($"/serverlist/{zone}.json?r=1"), ClientRecords)!;
        Assert.Equal(zoneName, doc.zone_name);
        Assert.Equal(10, doc.pre_zone_count);
        Assert.Equal(count, doc.servers!.Length);
        for (int n = 1; n <= count; n++)
        {
            var s = doc.servers[n - 1];
            Assert.Equal(int.Parse(zone) * 10000 + n, s.i);
            Assert.Equal(("127.0.0.1", _server.MainPort), (s.ip, s.p));
            // Every third name is left for the client to build from the zone name.
            Assert.Equal(n % 3 == 0, string.IsNullOrEmpty(s.n));
            Assert.True(ServerUtil.ParseTimestamp(s.st!) > 0, s.st);
        }
        _server.WaitForLine($"[http] GET serverlist zone={zone}", Wait);
    }

    [Fact]
    public async Task AnUnknownZoneIsNotFound()
    {
        using var rsp = await _http.GetAsync("/serverlist/9.json");
        Assert.Equal(HttpStatusCode.NotFound, rsp.StatusCode);
    }

    [Fact]
    public async Task RecentLoginsListTheServersEnteredNewestFirst()
    {
        Assert.Empty(JsonSerializer.Deserialize<RecentLoginData>(await _http.GetStringAsync("/recent/http_recent.json"), ClientRecords)!.start!);
        foreach (var serverId in new[] { 10003, 10001, 10003 })
        {
            using var login = await FrameClient.ConnectAsync(_server.LoginPort);
            await login.SendAsync(MessageIds.LoginReq, new LoginReq { Account = "http_recent", ServerId = serverId });
            var (session, _) = await login.ReadAsync<LoginRsp>(MessageIds.LoginRsp);
            using var main = await FrameClient.ConnectAsync(_server.MainPort);
            await main.SendAsync(MessageIds.EnterReq, new EnterReq { Session = session.Session, ServerId = serverId });
            await main.ReadAsync<EnterRsp>(MessageIds.EnterRsp);
        }
        var recent = JsonSerializer.Deserialize<RecentLoginData>(await _http.GetStringAsync("/recent/http_recent.json"), ClientRecords)!;
        Assert.Equal(0, recent.code);
        Assert.Equal(["10003", "10001"], recent.start!.Select(s => s.id));
        Assert.Equal("1_1,2", recent.zone);
    }

    [Fact]
    public async Task ErrorReportFormIsAcceptedAndLogged()
    {
        using var rsp = await _http.PostAsync("/loginerrreport.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["channel"] = "desktop", ["openid"] = "http_report", ["err_desc"] = "连接失败 timeout",
        }));
        Assert.Equal("ok", await rsp.Content.ReadAsStringAsync());
        var line = _server.WaitForLine("[http] POST loginerrreport", Wait);
        Assert.Contains("channel=desktop&openid=http_report&err_desc=连接失败 timeout", line);
    }

    [Fact]
    public async Task PayNoticeIsAcceptedWithItsSecretsMaskedInTheLog()
    {
        using var rsp = await _http.PostAsync("/interface/charge/common", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["order_id"] = "A1001", ["amount"] = "6", ["token"] = "tok-9f8e7d", ["sign"] = "sig-1a2b3c", ["php_auth_key"] = "key-55aa",
        }));
        Assert.Equal("success", await rsp.Content.ReadAsStringAsync());
        var line = _server.WaitForLine("[http] POST pay", Wait);
        Assert.Contains("order_id=A1001&amount=6&token=***&sign=***&php_auth_key=***", line);
        foreach (var secret in new[] { "tok-9f8e7d", "sig-1a2b3c", "key-55aa" })
            Assert.DoesNotContain(secret, _server.Output.Text);
    }

    [Fact]
    public async Task NoticeServesTheConfiguredFileAsUtf8()
    {
        using var rsp = await _http.GetAsync("/notice.txt");
        Assert.Equal("utf-8", rsp.Content.Headers.ContentType?.CharSet);
        Assert.Equal(Server.NoticeText, Encoding.UTF8.GetString(await rsp.Content.ReadAsByteArrayAsync()));
    }

    [Theory]
    [InlineData("APPCODE " + AppCode, HttpStatusCode.OK)]
    [InlineData("APPCODE ffffffffffffffffffffffffffffffff", HttpStatusCode.Forbidden)]
    [InlineData(AppCode, HttpStatusCode.Forbidden)]
    [InlineData(null, HttpStatusCode.Forbidden)]
    public async Task GeolocationAnswersOnlyTheRightAuthorization(string? authorization, HttpStatusCode expected)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/v3/ip?ip=1.2.3.4");
        if (authorization != null) req.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var rsp = await _http.SendAsync(req);
        Assert.Equal(expected, rsp.StatusCode);
        var body = JsonNode.Parse(await rsp.Content.ReadAsStringAsync())!;
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(0, (int)body["code"]!);
            Assert.Equal("1.2.3.4", (string?)body["data"]!["ip"]);
            Assert.False(string.IsNullOrEmpty((string?)body["data"]!["city"]));
        }
        else Assert.Equal(403, (int)body["code"]!);
    }

    [Fact]
    public async Task CdnServesAFileFromItsFolder()
    {
        Assert.Equal([0, 1, 2, 250, 255], await _http.GetByteArrayAsync("/cdn/res/pack.bin"));
        using var missing = await _http.GetAsync("/cdn/res/none.bin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    // Sent as written: an HTTP client would tidy the dot segments away before the server saw them.
    [Theory]
    [InlineData("/cdn/../outside.txt")]
    [InlineData("/cdn/res/../../outside.txt")]
    [InlineData("/cdn/%2E%2E/outside.txt")]
    [InlineData("/cdn/..%2Foutside.txt")]
    [InlineData("/cdn/ABSOLUTE")]
    public async Task CdnRefusesAPathThatClimbsOutOfItsFolder(string path)
    {
        path = path.Replace("ABSOLUTE", Path.Combine(_fixture.Dir, "outside.txt"));
        var (status, body) = await RawGetAsync(path);
        Assert.Equal(404, status);
        Assert.DoesNotContain("not for the CDN", body);
    }

    private async Task<(int Status, string Body)> RawGetAsync(string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.HttpPort);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var cts = new CancellationTokenSource(Wait);
        var text = await reader.ReadToEndAsync(cts.Token);
        return (int.Parse(text.Split(' ')[1]), text);
    }
}
