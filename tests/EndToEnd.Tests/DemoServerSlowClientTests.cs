using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GameShell.Demo.Proto;
using GameShell.DemoServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo server's behaviour toward clients that stop reading, and toward a port it cannot have.</summary>
public sealed class DemoServerSlowClientTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private static async Task<FrameClient> EnterAsync(DemoServerProcess server, string account)
    {
        using var login = await FrameClient.ConnectAsync(server.LoginPort);
        await login.SendAsync(MessageIds.LoginReq, new LoginReq { Account = account, Device = "e2e", ServerId = 10001 });
        var (rsp, _) = await login.ReadAsync<LoginRsp>(MessageIds.LoginRsp);
        var main = await FrameClient.ConnectAsync(server.MainPort);
        await main.SendAsync(MessageIds.EnterReq, new EnterReq { Session = rsp.Session, ServerId = 10001 });
        await main.ReadAsync<EnterRsp>(MessageIds.EnterRsp);
        return main;
    }

    /// <summary>
    /// A client that never reads fills its socket buffers with chat; it is then dropped, while the client that
    /// talks gets every one of its lines back as they are sent.
    /// </summary>
    [Fact]
    public async Task AClientThatNeverReadsIsDroppedAndTheOthersKeepTheirChat()
    {
        using var server = DemoServerProcess.Start("--send-timeout", "1", "--send-queue", "64");
        using var stalled = await EnterAsync(server, "slow_reader");
        using var talker = await EnterAsync(server, "talker");
        const int lines = 120;
        var text = new string('字', 20000); // 60 kB of UTF-8 a line: far more than the stalled socket holds

        var reading = Task.Run(async () =>
        {
            for (int i = 0; i < lines; i++)
            {
                var (msg, _) = await talker.ReadAsync<ChatMsg>(MessageIds.ChatMsg);
                Assert.Equal(text, msg.Text);
            }
        });
        for (int i = 0; i < lines; i++) await talker.SendAsync(MessageIds.ChatReq, new ChatReq { Text = text, Channel = 1 });
        await reading.WaitAsync(Wait);

        server.WaitForLine("[net] dropping", Wait);
        // What reached the stalled client's buffers can still be read; then its connection ends.
        var closed = Task.Run(async () =>
        {
            try { while (await stalled.ReadAsync() != null) { } }
            catch (IOException) { }
        });
        await closed.WaitAsync(Wait);
    }

    public static TheoryData<string> Ports => new() { "--login-port", "--main-port", "--http-port" };

    [Theory]
    [MemberData(nameof(Ports))]
    public async Task APortInUseEndsTheServerWithOneLineAndExitCode1(string option)
    {
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            int port = ((IPEndPoint)holder.LocalEndpoint).Port;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(RepoPaths.DemoServerDll);
            foreach (var o in Ports) { psi.ArgumentList.Add(o); psi.ArgumentList.Add(o == option ? port.ToString() : "0"); }
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the server kept running");
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(port.ToString(), line);
            Assert.Contains("in use", line);
        }
        finally { holder.Stop(); }
    }
}
