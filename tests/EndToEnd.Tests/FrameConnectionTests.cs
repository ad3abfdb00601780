using System.Net;
using System.Net.Sockets;
using GameShell.Demo.Proto;
using GameShell.DemoServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo server's send queue of one connection, over a real loopback socket.</summary>
public sealed class FrameConnectionTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private static async Task<(FrameConnection Server, FrameClient Client)> ConnectAsync()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var accepting = listener.AcceptTcpClientAsync();
            var client = await FrameClient.ConnectAsync(((IPEndPoint)listener.LocalEndpoint).Port);
            return (new FrameConnection(await accepting), client);
        }
        finally { listener.Stop(); }
    }

    private static byte[] Body(int index, int length) => Enumerable.Range(0, length).Select(i => (byte)(index * 31 + i)).ToArray();

    /// <summary>
    /// Frames queued faster than they go out are written several at a time: each still arrives whole, with its
    /// own header, and in the order queued; answers keep their own order. The sizes straddle the write buffer.
    /// </summary>
    [Fact]
    public async Task QueuedFramesArriveWholeAndInOrder()
    {
        int[] sizes = [0, 1, 100, FrameConnection.WriteBytes - 12, FrameConnection.WriteBytes - 11, 3 * FrameConnection.WriteBytes, 7, 5000];
        var (server, client) = await ConnectAsync();
        using (server)
        using (client)
        {
            const int rounds = 40;
            for (int r = 0; r < rounds; r++)
            {
                for (int k = 0; k < sizes.Length; k++)
                {
                    int index = r * sizes.Length + k;
                    server.Broadcast(FrameConnection.Encode(1000 + index, Body(index, sizes[k]), errorCode: index));
                }
                server.Send(MessageIds.HeartbeatRsp, new HeartbeatRsp { ServerTime = r });
            }

            int nextBroadcast = 0, nextAnswer = 0;
            while (nextBroadcast < rounds * sizes.Length || nextAnswer < rounds)
            {
                var (id, errorCode, body) = (await client.ReadAsync().WaitAsync(Wait))!.Value;
                if (id == MessageIds.HeartbeatRsp)
                {
                    Assert.Equal(nextAnswer++, HeartbeatRsp.Parser.ParseFrom(body).ServerTime);
                    continue;
                }
                int index = nextBroadcast++;
                Assert.Equal((1000 + index, index), (id, errorCode));
                Assert.Equal(Body(index, sizes[index % sizes.Length]), body);
            }
        }
    }

    /// <summary>
    /// A client with many megabytes of broadcast frames still queued for it gets the answer to its heartbeat ahead
    /// of them: only what the sockets already hold comes first.
    /// </summary>
    [Fact]
    public async Task AnAnswerGoesAheadOfALongBroadcastQueue()
    {
        const int queued = 1000;
        var (server, client) = await ConnectAsync();
        using (server)
        using (client)
        {
            var chat = FrameConnection.Encode(MessageIds.ChatMsg, Body(1, 60_000));
            for (int i = 0; i < queued; i++) server.Broadcast(chat);
            server.Send(MessageIds.HeartbeatRsp, new HeartbeatRsp { ServerTime = 42 });

            int before = 0;
            while (true)
            {
                var (id, _, body) = (await client.ReadAsync().WaitAsync(Wait))!.Value;
                if (id == MessageIds.HeartbeatRsp)
                {
                    Assert.Equal(42, HeartbeatRsp.Parser.ParseFrom(body).ServerTime);
                    break;
                }
                before++;
            }
            Assert.True(before < queued / 2, $"{before} of {queued} queued chat frames came before the answer");
            for (int i = before; i < queued; i++) Assert.Equal(MessageIds.ChatMsg, (await client.ReadAsync().WaitAsync(Wait))!.Value.Id);
        }
    }
}
