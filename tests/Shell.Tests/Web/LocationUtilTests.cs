using GameShell.Engine.Platform;
using GameShell.Shell.Tests.Files;
using GameShell.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Web;

public sealed class LocationUtilTests : IDisposable
{
    private const string Appcode = "0123456789abcdef0123456789abcdef";
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly TempDir _install = new();
    private readonly WebFixture _web = new(r => r.Path switch
    {
        "/v3/ip" when r.Header("Authorization") == "APPCODE " + Appcode => new Reply(200, "{\"ip\":\"" + r.Query + "\"}"),
        "/v3/ip" => new Reply(403, "{\"msg\":\"Unauthorized AppCode\"}"),
        _ => null,
    });

    public LocationUtilTests()
    {
        Application.InstallDirectory = _install.Root;
    }

    public void Dispose()
    {
        _web.Dispose();
        Application.InstallDirectory = _savedInstall;
        _install.Dispose();
    }

    private void Configure(string appcode) =>
        _install.Write("game_configs.dat", $"location_host=http://{_web.Server.Root}\nlocation_appcode={appcode}\n");

    [Theory]
    [InlineData("1.2.3.4")]
    [InlineData("")]
    public void A_lookup_asks_the_configured_service_with_the_credential_header(string ip)
    {
        Configure(Appcode);

        var text = LocationUtil.GetLocationInfoByIp(ip);

        Assert.Equal("{\"ip\":\"ip=" + ip + "\"}", text);
        var request = _web.Server.To("/v3/ip").Single();
        Assert.Equal(("GET", "APPCODE " + Appcode), (request.Method, request.Header("Authorization")));
    }

    [Fact]
    public void An_error_answer_of_the_service_is_returned_like_any_answer()
    {
        Configure("ffffffffffffffffffffffffffffffff");

        Assert.Equal("{\"msg\":\"Unauthorized AppCode\"}", LocationUtil.GetLocationInfoByIp("1.2.3.4"));
    }

    [Fact]
    public void Without_settings_the_defaults_apply_and_an_unreachable_service_raises()
    {
        _install.Write("game_configs.dat", $"location_host={RefusedUrl("")}\n");

        Assert.Equal("a17b05c6d2f83e9a4b7c16d05e2f9a38", LocationUtil.appcode);
        Assert.ThrowsAny<HttpRequestException>(() => LocationUtil.GetLocationInfoByIp("1.2.3.4"));
    }

    [Theory]
    [InlineData("/ok", "hello 世界")]
    [InlineData("/missing", "")]
    [InlineData(null, "")]
    public void GetUrlInfo_returns_the_body_or_the_empty_text_on_a_web_error(string? path, string text)
    {
        string url = path == null ? RefusedUrl("/ok") : _web.Server.Url(path);

        Assert.Equal(text, LocationUtil.GetUrlInfo(url));
    }
}
