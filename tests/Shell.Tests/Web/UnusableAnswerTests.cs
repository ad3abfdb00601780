/*
 * Runs HttpUtil's request kinds against redirect loops and a stalled server and checks what their
 * callbacks report. Run turns a kind's name into the matching call, steps the engine until the
 * callback has set the outcome, and returns it in one common form. The time-out test makes its
 * calls directly, because it has to control how much engine time passes.
 */
using GameShell.Shell.Tests.Files;
using GameShell.Web;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Web;

/// <summary>Servers that never give a usable answer: every request kind ends, and as a failure.</summary>
public sealed class UnusableAnswerTests : IDisposable
{
    /// <summary>
    /// One loop redirects to itself and the other alternates between two paths, so comparing a
    /// target with the path just asked for would not find both. Null leaves /ok and /stall to the
    /// fixture.
    /// </summary>
    private readonly WebFixture _web = new(r => r.Path switch
    {
        "/loop" => new Reply(302, [], Location: "/loop"),
        "/loop-a" => new Reply(302, [], Location: "/loop-b"),
        "/loop-b" => new Reply(302, [], Location: "/loop-a"),
        "/hop" => new Reply(302, [], Location: "/ok"),
        _ => null,
    });
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _web.Dispose();
        _dir.Dispose();
    }

    /// <summary>Starts one request kind; the outcome (ok, body) is set when it ends.</summary>
    public static TheoryData<string> Kinds => new() { "Get", "Post", "PhpGet", "Download" };

    private (bool Ok, string? Body)? Run(string kind, string path)
    {
        (bool, string?)? outcome = null;
        string url = _web.Server.Url(path);
        var file = _dir["download.bin"];
        switch (kind)
        {
            case "Get": HttpUtil.Get(url, (ok, text, _) => outcome = (ok, text)); break;
            case "Post": HttpUtil.Post(url, "a=1", (ok, text) => outcome = (ok, text)); break;
            case "PhpGet": HttpUtil.PhpGet(url, (ok, text) => outcome = (ok, text)); break;
            case "Download":
                // The body is what the file holds, or null without a file, so a null body after a
                // loop also means that no download was left behind.
                HttpUtil.Download(url, file, (ok, _) => outcome = (ok, File.Exists(file) ? File.ReadAllText(file) : null), true);
                break;
        }
        _web.StepUntil(() => outcome != null);
        return outcome;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARedirectLoopIsAFailureAndOneRedirectIsFollowed(string kind)
    {
        foreach (var loop in new[] { "/loop", "/loop-a" })
        {
            var (ok, body) = Run(kind, loop)!.Value;
            Assert.False(ok, $"{kind} {loop}");
            Assert.Null(body);
        }
        Assert.Equal((true, "hello 世界"), Run(kind, "/hop"));
    }

    /// <summary>The engine's requests to a server that accepts and never answers end after the time-out of engine time.</summary>
    [Theory]
    [InlineData("Get")]
    [InlineData("Post")]
    public void AnEngineRequestToAServerThatNeverAnswersTimesOut(string kind)
    {
        Assert.Equal(30, HttpUtil.EngineRequestTimeout);
        bool? ok = null;
        if (kind == "Get") HttpUtil.Get(_web.Server.Url("/stall"), (o, _, _) => ok = o);
        else HttpUtil.Post(_web.Server.Url("/stall"), "a=1", (o, _) => ok = o);

        // These steps use up engine time too, which is why the next call stops at 28 seconds,
        // short of 30; the three after it pass the limit.
        _web.StepUntil(() => _web.Server.Received.Any(r => r.Path == "/stall"));
        _web.Host.Step(28, 1f);
        Assert.Null(ok);
        _web.Host.Step(3, 1f);
        Assert.False(ok);
    }
}
