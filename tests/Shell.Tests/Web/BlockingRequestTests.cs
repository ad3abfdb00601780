using System.Text;
using GameShell.Tests.Support;
using GameShell.Web;

namespace GameShell.Shell.Tests.Web;

/// <summary>The requests that block the caller: PhpGet and PhpPostBytes.</summary>
public sealed class BlockingRequestTests : IDisposable
{
    private readonly WebFixture _web = new();
    private readonly List<(bool Ok, string? Text)> _calls = [];

    public void Dispose() => _web.Dispose();

    private void Record(bool ok, string? text) => _calls.Add((ok, text));

    [Fact]
    public void PhpGet_returns_the_body_without_its_byte_order_mark_on_a_closing_connection()
    {
        HttpUtil.PhpGet(_web.Server.Url("/bom"), Record);

        Assert.Equal([(true, "text")], _calls);
        var request = _web.Server.To("/bom").Single();
        Assert.Equal(("GET", "close"), (request.Method, request.Header("Connection")));
    }

    [Theory]
    [InlineData("/missing", "(404)")]
    [InlineData("/error", "(500)")]
    [InlineData("/stall", "timed out")]
    [InlineData(null, "Connection refused")]
    public void PhpGet_fails_on_error_statuses_time_outs_and_refusals_with_a_debug_line(string? path, string detail)
    {
        string url = path == null ? LoopbackHttpServer.RefusedUrl("/x") : _web.Server.Url(path);

        HttpUtil.PhpGet(url, Record);

        Assert.Equal([(false, null)], _calls);
        var line = Assert.Single(_web.DebugLines, l => l.StartsWith("ERROR: HTTP GET ERROR!!! url = " + url + "\n", StringComparison.Ordinal));
        Assert.Contains(detail, line);
    }

    [Fact]
    public void PhpGet_calls_back_with_false_after_the_callback_itself_fails()
    {
        HttpUtil.PhpGet(_web.Server.Url("/ok"), (ok, text) =>
        {
            Record(ok, text);
            if (ok) throw new InvalidOperationException("script broke");
        });

        Assert.Equal([(true, "hello 世界"), (false, null)], _calls);
        Assert.Contains(_web.DebugLines, l => l.EndsWith("script broke", StringComparison.Ordinal));
    }

    [Fact]
    public void PhpPostBytes_posts_the_bytes_as_a_form_and_keeps_a_byte_order_mark_in_the_answer()
    {
        var bytes = Encoding.UTF8.GetBytes("raw=1&two=2");

        HttpUtil.PhpPostBytes(_web.Server.Url("/bom"), Record, bytes);

        Assert.Equal([(true, "\uFEFFtext")], _calls);
        var request = _web.Server.To("/bom").Single();
        Assert.Equal(("POST", "application/x-www-form-urlencoded", "11", "close"),
            (request.Method, request.Header("Content-Type"), request.Header("Content-Length"), request.Header("Connection")));
        Assert.Equal(bytes, request.Body);
    }

    [Theory]
    [InlineData("/error", "(500)")]
    [InlineData("/stall", "timed out")]
    public void PhpPostBytes_reports_a_bad_answer_and_calls_back_with_false(string path, string detail)
    {
        _web.InitReport();
        string url = _web.Server.Url(path);

        HttpUtil.PhpPostBytes(url, Record, [1, 2, 3]);
        _web.StepUntil(() => _web.Reports.Length == 1);

        Assert.Equal([(false, null)], _calls);
        var line = Assert.Single(_web.DebugLines, l => l.StartsWith("ERROR: HTTP POST ", StringComparison.Ordinal));
        Assert.StartsWith("ERROR: HTTP POST ERROR!!! \nurl = " + url + "\n", line);
        Assert.Contains(detail, line);
        Assert.Equal(line, WebFixture.Fields(_web.Reports[0]).Single(f => f.Name == "err_desc").Value);
    }

    [Fact]
    public void PhpPostBytes_to_a_refused_address_reports_the_send_and_the_answer_and_calls_back_once()
    {
        _web.InitReport();
        string url = LoopbackHttpServer.RefusedUrl("/pay");

        HttpUtil.PhpPostBytes(url, Record, [1]);
        _web.StepUntil(() => _web.Reports.Length == 2);

        Assert.Equal([(false, null)], _calls);
        var lines = _web.DebugLines.Where(l => l.StartsWith("ERROR: HTTP POST ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("ERROR: HTTP POST SEND ERROR!!! \nurl = " + url + "\n", lines[0]);
        Assert.StartsWith("ERROR: HTTP POST ERROR!!! \nurl = " + url + "\n", lines[1]);
        Assert.Equal(lines.Order(), _web.Reports.Select(r => WebFixture.Fields(r).Single(f => f.Name == "err_desc").Value).Order());
    }

    [Fact]
    public void PhpPostBytes_without_a_callback_reports_only_a_failed_send()
    {
        _web.InitReport();

        HttpUtil.PhpPostBytes(LoopbackHttpServer.RefusedUrl("/pay"), null, [1]);
        HttpUtil.PhpPostBytes(_web.Server.Url("/error"), null, [2]);
        _web.StepUntil(() => _web.Reports.Length == 1);
        _web.Settle();

        Assert.Single(_web.Reports);
        Assert.StartsWith("ERROR: HTTP POST SEND ERROR!!! ", WebFixture.Fields(_web.Reports[0]).Single(f => f.Name == "err_desc").Value);
        Assert.Single(_web.Server.To("/error"));
    }

    [Fact]
    public void PhpPostBytes_to_the_report_page_logs_its_failure_without_reporting_it()
    {
        HttpUtil.InitReport(_web.Server.Root + "/missing", "c", "k", "o");

        HttpUtil.PhpPostBytes(HttpUtil.reportWebroot, Record, [1]);
        _web.Settle();

        Assert.Equal([(false, null)], _calls);
        Assert.Single(_web.DebugLines, l => l.StartsWith("ERROR: HTTP POST ERROR!!! ", StringComparison.Ordinal));
        Assert.Single(_web.Server.To("/missing/loginerrreport.php"));
    }
}
