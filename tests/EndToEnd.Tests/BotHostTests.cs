using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>--bots: several demo clients in one player process, each a session of its own, one of them unable to reach the server.</summary>
public sealed class BotHostTests
{
    [Fact]
    public void BotsInOneProcessPlayTogetherWhileOneThatCannotConnectFailsAlone()
    {
        using var server = DemoServerProcess.Start();
        var root = Directory.CreateTempSubdirectory("gameshell-bots-").FullName;
        try
        {
            int deadPort = ClosedPort();
            for (int i = 1; i <= 3; i++)
            {
                var overrides = DemoPlayer.OverridesFor(server);
                overrides["auto_login"] = "1";
                overrides["bot"] = "1";
                overrides["account"] = $"bot{i:000}";
                overrides["quit_after"] = "12";
                // Bot 2 is sent to a port nobody listens on: it never gets its server list, so never logs in.
                if (i == 2)
                    (overrides["login_port"], overrides["http_root"], overrides["location_host"]) =
                        (deadPort.ToString(), $"http://{server.Host}:{deadPort}", $"http://{server.Host}:{deadPort}");
                var data = Directory.CreateDirectory(Path.Combine(root, $"bot{i}", "data")).FullName;
                File.WriteAllText(Path.Combine(data, "demo_overrides.txt"), string.Concat(overrides.Select(kv => $"{kv.Key}={kv.Value}\n")), new UTF8Encoding(false));
            }

            var run = PlayerRun.Start(TimeSpan.FromSeconds(120), "--install-dir", DemoBuild.InstallDir,
                "--persistent-dir", Path.Combine(root, "bot{n}", "data"), "--bots", "3", "--bot-threads", "2");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            for (int i = 1; i <= 3; i++) Assert.Contains($"bot {i} ended: exit code 0", run.Stdout);
            string Log(int i) => string.Concat(Directory.GetFiles(Path.Combine(root, $"bot{i}", "data", "logs")).Select(File.ReadAllText));
            // Each bot ran its own game: its own account, its own log; the two that got in saw each other's lines.
            foreach (var (me, other) in new[] { (1, 3), (3, 1) })
            {
                var log = Log(me);
                Assert.Contains("demo: entered game", log);
                Assert.Contains($"demo: bot summary account=bot{me:000} state=game", log);
                Assert.Contains(log.Split('\n'), l => l.Contains("demo: chat from") && l.Contains($"bot{other:000} "));
                Assert.DoesNotContain("[ERROR]", log);
            }
            var failed = Log(2);
            Assert.DoesNotContain("demo: entered game", failed);
            // It never got past the login screen, and still quit on time like the others.
            Assert.Contains(failed.Split('\n'), l => l.Contains("demo: bot summary") && l.Contains("state=idle"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
