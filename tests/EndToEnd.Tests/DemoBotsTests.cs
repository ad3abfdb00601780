using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace GameShell.EndToEnd.Tests;

/// <summary>Several headless bot clients on one demo server: all get in, and every chat line reaches every one of them.</summary>
public sealed partial class DemoBotsTests
{
    private const int Bots = 5;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public void EveryBotLogsInAndReceivesEveryChatLine()
    {
        using var server = DemoServerProcess.Start();
        var bots = new List<DemoPlayer>();
        try
        {
            for (int i = 1; i <= Bots; i++)
            {
                var overrides = DemoPlayer.OverridesFor(server);
                overrides["auto_login"] = "1";
                overrides["bot"] = "1";
                overrides["account"] = $"bot{i:000}";
                bots.Add(DemoPlayer.Start(overrides, headless: true));
            }
            foreach (var bot in bots) bot.WaitForLog("entered game", Wait);
            for (int i = 1; i <= Bots; i++) server.WaitForLine($"[main] EnterReq account=bot{i:000}", Wait);

            // Lines sent once all are in must reach all: wait until every bot has said something after that point.
            var lines = server.Output.Lines;
            int allIn = Enumerable.Range(0, lines.Count).Last(k => lines[k].Contains("[main] EnterReq")) + 1;
            var said = new List<string>();
            for (int i = 1; i <= Bots; i++)
            {
                var line = server.WaitForLine($"[main] ChatReq account=bot{i:000} ", Wait, allIn);
                said.Add(ChatText().Match(line).Groups[1].Value);
            }
            foreach (var bot in bots)
                foreach (var text in said)
                    bot.Console.WaitForLine(l => IsShown(l, text), Wait);

            foreach (var bot in bots)
            {
                Assert.Equal(0, bot.Stop());
                Assert.Empty(bot.ErrorLines());
                var log = bot.LogLines();
                Assert.All(said, text => Assert.Contains(log, l => IsShown(l, text)));
            }
        }
        finally
        {
            foreach (var bot in bots) bot.Dispose();
        }
    }

    /// <summary>
    /// A bot's event lines: its login, each chat line's round trip and bag request, every frame, and the lost connection
    /// as a failure. A bot held still for seconds reports that time in the frame and in the chat line that fell due
    /// meanwhile, counted from when the line was due, not from when it was finally sent.
    /// </summary>
    [Fact]
    public void EventLinesReportWhatTheBotMeasuredFromWhenEachActionWasDue()
    {
        var server = DemoServerProcess.Start();
        DemoPlayer? bot = null;
        try
        {
            var overrides = DemoPlayer.OverridesFor(server);
            overrides["auto_login"] = "1";
            overrides["bot"] = "1";
            overrides["account"] = "events";
            overrides["bag_every"] = "2";
            var file = Path.Combine(Path.GetTempPath(), $"gameshell-events-{Guid.NewGuid():N}.jsonl");
            overrides["event_lines"] = file;
            bot = DemoPlayer.Start(overrides, headless: true, "--no-draw");
            bot.WaitForLog("entered game", Wait);
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

            // Chat lines fall due 3 to 5 s apart: one does within a 5.5 s stall.
            const double StallMs = 5500;
            ProcessSignals.Pause(bot.Pid);
            Thread.Sleep(TimeSpan.FromMilliseconds(StallMs));
            ProcessSignals.Resume(bot.Pid);
            var afterStall = WaitForEvents(file, e => e.Count(x => Is(x, "chat")) >= 2 && e.Any(x => Is(x, "bag")));
            server.Kill();
            var events = WaitForEvents(file, e => e.Any(x => Is(x, "connection")));
            Assert.Equal(0, bot.Stop());

            var login = Assert.Single(events, x => Is(x, "login"));
            Assert.Null(login["error"]);
            Assert.InRange((double)login["ms"]!, 1, 30_000);
            Assert.All(events, x => Assert.InRange((double)x["start"]!, before - 120, before + 120));
            Assert.Contains(events, x => Is(x, "frame") && (double)x["ms"]! >= StallMs - 200);
            Assert.Contains(afterStall, x => Is(x, "chat") && x["error"] == null && (double)x["ms"]! >= 500);
            Assert.All(events.Where(x => Is(x, "bag") && x["error"] == null), x => Assert.InRange((double)x["ms"]!, 0, 30_000));
            var lost = Assert.Single(events, x => Is(x, "connection"));
            Assert.StartsWith("main connection closed", (string?)lost["error"]);
            File.Delete(file);
        }
        finally
        {
            bot?.Dispose();
            server.Dispose();
        }
    }

    private static bool Is(JsonNode e, string name) => (string?)e["name"] == name;

    // Every whole line of the file so far, each one a JSON object, once the predicate holds.
    private static List<JsonNode> WaitForEvents(string file, Func<List<JsonNode>, bool> done)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var text = File.Exists(file) ? File.ReadAllText(file) : "";
            var events = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => JsonNode.Parse(l)!).ToList();
            if (done(events)) return events;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the bot's event lines never got there:\n{text}");
            Thread.Sleep(100);
        }
    }

    // Each bot logs what its chat shows as "chat from <name>: <text>".
    private static bool IsShown(string logLine, string text) =>
        logLine.Contains("chat from ", StringComparison.Ordinal) && logLine.EndsWith(": " + text, StringComparison.Ordinal);

    [GeneratedRegex(@"\[main\] ChatReq account=\S+ text=(.*)$")]
    private static partial Regex ChatText();
}
