using GameShell.Script;
using GameShell.Tests.Support;
using GameShell.Web;

namespace GameShell.Shell.Tests.Web;

/// <summary>The requests awaited by per-frame tasks, the fire-and-forget form posts and the error report.</summary>
public sealed class HttpUtilTests : IDisposable
{
    private readonly WebFixture _web = new();

    public void Dispose() => _web.Dispose();

    [Theory]
    [InlineData("/ok", true, "hello 世界")]
    [InlineData("/missing", true, "no such page")]
    [InlineData("/error", true, "server broke")]
    [InlineData(null, false, null)]
    public void Get_reports_any_status_as_success_with_its_body_and_only_a_network_error_as_failure(string? path, bool ok, string? text)
    {
        string url = path == null ? LoopbackHttpServer.RefusedUrl("/ok") : _web.Server.Url(path);
        (bool, string?, string)? seen = null;
        bool onMainThread = false;

        HttpUtil.Get(url, (isOk, body, u) =>
        {
            seen = (isOk, body, u);
            onMainThread = _web.Host.Runtime.IsMainThread;
        });
        _web.StepUntil(() => seen != null);

        Assert.Equal((ok, text, url), seen);
        Assert.True(onMainThread);
    }

    [Fact]
    public void Post_sends_the_whole_text_as_one_escaped_value()
    {
        (bool, string?)? seen = null;

        HttpUtil.Post(_web.Server.Url("/post"), "a=1&b c/ü", (ok, text) => seen = (ok, text));
        _web.StepUntil(() => seen != null);

        var request = _web.Server.To("/post").Single();
        Assert.Equal(((bool, string?))(true, "ok"), seen);
        Assert.Equal("a%3d1%26b%20c%2f%c3%bc", request.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
    }

    [Fact]
    public void Post_to_a_refused_address_fails_without_text()
    {
        (bool, string?)? seen = null;

        HttpUtil.Post(LoopbackHttpServer.RefusedUrl("/post"), "x", (ok, text) => seen = (ok, text));
        _web.StepUntil(() => seen != null);

        Assert.Equal(((bool, string?))(false, null), seen);
    }

    [Theory]
    [InlineData("a=1&b&c=2=3", new[] { "a", "1", "b", "" })]
    [InlineData("x=", new[] { "x", "" })]
    [InlineData("=v&&k=w", new[] { "", "v", "", "", "k", "w" })]
    [InlineData("", new string[0])]
    public void GetFormData_splits_pieces_and_skips_those_with_more_than_one_equals_sign(string text, string[] flat)
    {
        var fields = HttpUtil.GetFormData(text).Fields.SelectMany(f => new[] { f.Key, f.Value });

        Assert.Equal(flat, fields);
    }

    [Fact]
    public void TessalPost_sends_the_form_without_the_continue_handshake_and_succeeds_on_200()
    {
        (bool, string)? seen = null;

        HttpUtil.TessalPost(_web.Server.Url("/form"), "na me=va/lue&b&c=2=3", (ok, text) => seen = (ok, text));
        _web.StepUntil(() => seen != null);

        var request = _web.Server.To("/form").Single();
        Assert.Equal((true, "ok"), seen);
        Assert.Equal("na%20me=va%2flue&b=", request.BodyText);
        Assert.Null(request.Header("Expect"));
    }

    [Theory]
    [InlineData("/missing", "responseCode=404", false)]
    [InlineData("/error", "responseCode=500", false)]
    [InlineData(null, "Connection refused", true)]
    public void TessalPost_failures_call_back_with_an_empty_text_and_send_a_report(string? path, string detail, bool reportFirst)
    {
        _web.InitReport();
        string url = path == null ? LoopbackHttpServer.RefusedUrl("/form") : _web.Server.Url(path);
        (bool, string)? seen = null;
        int linesBeforeCallback = -1;

        HttpUtil.TessalPost(url, "k=v", (ok, text) =>
        {
            seen = (ok, text);
            linesBeforeCallback = _web.DebugLines.Length;
        });
        _web.StepUntil(() => _web.Reports.Length == 1);

        Assert.Equal((false, ""), seen);
        var line = _web.DebugLines.Single(l => l.StartsWith("ERROR: HTTP POST ERROR!!! \nurl = " + url + "\n", StringComparison.Ordinal));
        Assert.Contains(detail, line);
        Assert.Equal(reportFirst, _web.DebugLines.Take(linesBeforeCallback).Contains(line));
        Assert.Equal(line, WebFixture.Fields(_web.Reports[0]).Single(f => f.Name == "err_desc").Value);
    }

    [Fact]
    public void A_failing_post_to_the_report_page_is_not_reported_again()
    {
        HttpUtil.InitReport(_web.Server.Root + "/missing", "c", "k", "o");
        bool called = false;

        HttpUtil.TessalPost(HttpUtil.reportWebroot, "k=v", (ok, _) => called = !ok);
        _web.StepUntil(() => called);
        _web.Settle();

        Assert.Single(_web.Server.To("/missing/loginerrreport.php"));
        Assert.DoesNotContain(_web.DebugLines, l => l.StartsWith("ERROR: HTTP POST ERROR", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("k=v", false)]
    public void TessalPost_without_form_text_or_callback_sends_nothing(string postData, bool withCallback)
    {
        bool called = false;

        HttpUtil.TessalPost(_web.Server.Url("/form"), postData, withCallback ? (_, _) => called = true : null);
        _web.Settle();

        Assert.Empty(_web.Server.To("/form"));
        Assert.False(called);
    }

    [Fact]
    public void PhpPost_without_a_callback_sends_the_form_and_never_reports()
    {
        _web.InitReport();

        HttpUtil.PhpPost(_web.Server.Url("/missing"), null, "a=1&b=2");
        _web.StepUntil(() => _web.Server.To("/missing").Length == 1);
        _web.Settle();

        Assert.Equal([("a", "1"), ("b", "2")], WebFixture.Fields(_web.Server.To("/missing")[0]));
        Assert.Empty(_web.Reports);
    }

    [Fact]
    public void InitReport_names_the_report_page_and_the_fixed_form_text()
    {
        HttpUtil.InitReport("reports.example/game", "ch", "k", "o");

        Assert.Equal("http://reports.example/game/loginerrreport.php", HttpUtil.reportWebroot);
        Assert.Equal("channel=ch&php_auth_key=k&openid=o&err_desc=", HttpUtil.reportParams);
    }

    [Fact]
    public void CollectReport_before_InitReport_sends_nothing()
    {
        HttpUtil.CollectReport("a", "b");
        _web.Settle();

        Assert.Empty(_web.Reports);
    }

    [Fact]
    public void A_report_keeps_its_whole_text_in_err_desc_even_with_equals_and_ampersand_signs()
    {
        HttpUtil.InitReport(_web.Server.Root, "ch=1", "k&2", "o");

        HttpUtil.CollectReport("url = http://x/?a=1&b=2", "second line");
        _web.StepUntil(() => _web.Reports.Length == 1);

        Assert.Equal(
            [("channel", "ch=1"), ("php_auth_key", "k&2"), ("openid", "o"), ("err_desc", "url = http://x/?a=1&b=2\nsecond line")],
            WebFixture.Fields(_web.Reports[0]));
        Assert.Null(_web.Reports[0].Header("Expect"));
    }
    [Theory]
    [InlineData("channel=c2&php_auth_key=k2&openid=o2&err_desc=", new[] { "channel", "c2", "php_auth_key", "k2", "openid", "o2", "err_desc", "url = x/?a=1&b\nline 2" })]
    [InlineData("channel=c3&err_desc=[client] ", new[] { "channel", "c3", "err_desc", "[client] url = x/?a=1&b\nline 2" })]
    [InlineData("openid=o9", new[] { "openid", "o9", "err_desc", "url = x/?a=1&b\nline 2" })]
    public void A_report_posts_the_report_params_a_script_set_after_InitReport(string reportParams, string[] flat)
    {
        using var lua = new LuaEnv();
        lua.DoString($$"""
            HttpUtil.InitReport("{{_web.Server.Root}}", "ch", "k", "o")
            HttpUtil.reportParams = "{{reportParams}}"
            HttpUtil.CollectReport("url = x/?a=1&b", "line 2")
            """);
        _web.StepUntil(() => _web.Reports.Length == 1);

        Assert.Equal(flat, WebFixture.Fields(_web.Reports[0]).SelectMany(f => new[] { f.Name, f.Value }));
    }
}
