using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameShell.Demo.Proto;
using GameShell.DemoServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>"--listen": every server on the one address given, and the server list sends clients there.</summary>
public sealed class DemoServerListenTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task EveryServerListensOnTheGivenAddressOnlyAndTheListNamesIt()
    {
        // Another loopback address: the server on it must not be reachable on 127.0.0.1.
        using var server = DemoServerProcess.Start("--listen", "127.0.0.2");
        using var http = new HttpClient { BaseAddress = new Uri(server.HttpRoot), Timeout = Wait };
        var list = JsonNode.Parse(await http.GetStringAsync("/serverlist/1.json?r=1"))!;
        Assert.All(list["servers"]!.AsArray(), s => Assert.Equal(("127.0.0.2", server.MainPort), ((string?)s!["ip"], (int)s["p"]!)));

        using (var login = await FrameClient.ConnectAsync(server.LoginPort, "127.0.0.2"))
        {
            await login.SendAsync(MessageIds.LoginReq, new LoginReq { Account = "listen", Token = "t", Device = "e2e", ServerId = 10001 });
            var (rsp, error) = await login.ReadAsync<LoginRsp>(MessageIds.LoginRsp);
            Assert.Equal((0, 0), (error, rsp.Code));
        }
        foreach (var port in new[] { server.LoginPort, server.MainPort, server.HttpPort })
        {
            var e = await Assert.ThrowsAsync<SocketException>(() => FrameClient.ConnectAsync(port, "127.0.0.1"));
            Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
        }
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("server.example")]
    [InlineData("127.0.0.300")]
    public void AnAddressNoClientCanReachIsRefused(string address)
    {
        var run = PlayerRun.Program(RepoPaths.DemoServerDll, TimeSpan.FromSeconds(60), "--listen", address);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--listen needs one IP address a client can reach", run.Stderr);
    }
}
