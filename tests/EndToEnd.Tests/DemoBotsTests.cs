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

    // Each bot logs what its chat shows as "chat from <name>: <text>".
    private static bool IsShown(string logLine, string text) =>
        logLine.Contains("chat from ", StringComparison.Ordinal) && logLine.EndsWith(": " + text, StringComparison.Ordinal);

    [GeneratedRegex(@"\[main\] ChatReq account=\S+ text=(.*)$")]
    private static partial Regex ChatText();
}
