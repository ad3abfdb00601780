using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using GameShell.Boot;
using GameShell.Engine.Platform;
using GameShell.Net;

namespace GameShell.Shell.Tests.Net;

public sealed class SocketConnectionTests : IDisposable
{
    private readonly LoopbackPeer peer = new(IPAddress.Loopback);
    private readonly ConnectionProbe probe = new();

    public void Dispose()
    {
        probe.Connection.Close(0);
        peer.Dispose();
        Global.phoneInfo.isIpv4 = true;
    }

    public static TheoryData<string, bool> Endpoints => new()
    {
        { "127.0.0.1", true },
        { "::1", false },
        { "localhost", true },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void ConnectsAndReceivesOverIpv4AndIpv6(string host, bool ipv4)
    {
        Global.phoneInfo.isIpv4 = ipv4;
        using var server = new LoopbackPeer(ipv4 ? IPAddress.Loopback : IPAddress.IPv6Loopback);
        var address = ipv4 ? IPAddress.Loopback : IPAddress.IPv6Loopback;

        probe.ConnectTo(server, host);
        server.Write(LoopbackPeer.Frame(42, 7, [1, 2, 3]));
        probe.WaitForBytes(15);
        probe.Frame();

        Assert.Equal([true], probe.Connects);
        Assert.True(probe.Connection.Connected);
        Assert.Equal(ipv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6, probe.Connection.socket!.AddressFamily);
        Assert.Equal(Encoding.UTF8.GetString(address.GetAddressBytes()), probe.Connection.server);
        Assert.Equal(server.Port, probe.Connection.port);
        var message = Assert.Single(probe.Messages);
        Assert.Equal(("000042", 7), (message.Id, message.ErrorCode));
        Assert.Equal(new byte[] { 1, 2, 3 }, message.Body);
        probe.Connection.Close(0);
    }

    [Fact]
    public void IdsReachTheScriptsAsAtLeastSixDigits()
    {
        probe.ConnectTo(peer);
        int[] ids = [42, 0, 1234567, -42, int.MinValue, 42 + 4096, 42];
        var bytes = ids.SelectMany(id => LoopbackPeer.Frame(id, 0, [])).ToArray();
        peer.Write(bytes);
        probe.WaitForBytes(bytes.Length);
        probe.Frame();

        Assert.Equal(["000042", "000000", "1234567", "-000042", "-2147483648", "004138", "000042"], probe.Messages.Select(m => m.Id));
    }

    [Fact]
    public void AnEmptyBodyArrivesEmptyWithItsErrorCode()
    {
        probe.ConnectTo(peer);
        peer.Write(LoopbackPeer.Frame(5, -3, []), LoopbackPeer.Frame(6, 0, [9]));
        probe.WaitForBytes(25);
        probe.Frame();

        Assert.Equal(2, probe.Messages.Count);
        Assert.Empty(probe.Messages[0].Body);
        Assert.Equal(-3, probe.Messages[0].ErrorCode);
        Assert.Equal(new byte[] { 9 }, probe.Messages[1].Body);
    }

    [Fact]
    public void FramesSplitAcrossReadsWaitUntilComplete()
    {
        probe.ConnectTo(peer);
        var first = LoopbackPeer.Frame(1, 0, Enumerable.Range(0, 40).Select(i => (byte)i).ToArray());
        var second = LoopbackPeer.Frame(2, 0, Enumerable.Range(100, 30).Select(i => (byte)i).ToArray());
        var stream = first.Concat(second).ToArray();

        // Three bytes are never parsed, even though they could start a length.
        peer.Write(stream[..3]);
        probe.WaitForBytes(3);
        probe.Frame();
        Assert.Empty(probe.Messages);

        // The first frame completes; the head of the second must survive the move to the front.
        peer.Write(stream[3..(first.Length + 17)]);
        probe.WaitForBytes(first.Length + 14);
        probe.Frame();
        Assert.Equal(["000001"], probe.Messages.Select(m => m.Id));

        peer.Write(stream[(first.Length + 17)..]);
        probe.WaitForBytes(second.Length - 17);
        probe.Frame();
        Assert.Equal(["000001", "000002"], probe.Messages.Select(m => m.Id));
        Assert.Equal(first[12..], probe.Messages[0].Body);
        Assert.Equal(second[12..], probe.Messages[1].Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwelveFramesInOneReadGiveTenThenTwo(bool reconnectBetween)
    {
        probe.ConnectTo(peer);
        var bytes = Enumerable.Range(1, 12).SelectMany(id => LoopbackPeer.Frame(id, 0, [(byte)id])).ToArray();
        peer.Write(bytes);
        probe.WaitForBytes(bytes.Length);

        probe.Frame();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString("D6")), probe.Messages.Select(m => m.Id));

        if (reconnectBetween)
        {
            // Messages cut before a close wait for the next connect.
            probe.Connection.Close(0);
            peer.DropClient();
            probe.Frame();
            Assert.Equal(10, probe.Messages.Count);
            probe.ConnectTo(peer);
        }
        probe.Frame();
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i.ToString("D6")), probe.Messages.Select(m => m.Id));
        Assert.Equal(new byte[] { 12 }, probe.Messages[11].Body);
    }

    [Fact]
    public void AParserThatClosesTheConnectionStillGetsTheFramesAlreadyReceived()
    {
        probe.ConnectTo(peer);
        probe.OnMessage = id => { if (id == "000002") probe.Connection.Close(0); };
        var bytes = Enumerable.Range(1, 5).SelectMany(id => LoopbackPeer.Frame(id, 0, [(byte)id, 0xEE])).ToArray();
        peer.Write(bytes);
        probe.WaitForBytes(bytes.Length);

        probe.Frame();

        Assert.Equal([0], probe.Closes);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i.ToString("D6")), probe.Messages.Select(m => m.Id));
        Assert.All(probe.Messages, m => Assert.Equal([(byte)int.Parse(m.Id), 0xEE], m.Body));
    }

    [Fact]
    public void BytesStayInTheSocketWhileAFramesWorthOfMessagesWaits()
    {
        probe.ConnectTo(peer);
        var burst = Enumerable.Range(1, 25).SelectMany(id => LoopbackPeer.Frame(id, 0, [])).ToArray();
        peer.Write(burst);
        probe.WaitForBytes(burst.Length);
        probe.Frame();
        peer.Write(LoopbackPeer.Frame(26, 0, []));
        probe.WaitForBytes(12);

        probe.Frame();
        Assert.Equal(20, probe.Messages.Count);
        Assert.Equal(12, probe.Connection.socket!.Available);

        probe.Frame();
        Assert.Equal(Enumerable.Range(1, 26).Select(i => i.ToString("D6")), probe.Messages.Select(m => m.Id));
    }

    [Theory]
    [InlineData(102400 - 12, false)]
    [InlineData(102400 - 12 + 1, true)]
    public void AFrameLargerThanTheBufferClosesWithTypeOne(int bodyLength, bool closes)
    {
        using var log = new LogRecorder();
        probe.ConnectTo(peer);
        var body = new byte[bodyLength];
        body[^1] = 0xAB;
        var frame = LoopbackPeer.Frame(3, 0, body);
        peer.Client.SendBufferSize = frame.Length * 2;
        peer.Write(frame);

        probe.FramesUntil(() => probe.Messages.Count > 0 || probe.Closes.Count > 0);

        if (closes)
        {
            Assert.Equal([1], probe.Closes);
            Assert.False(probe.Connection.Connected);
            Assert.Null(probe.Connection.socket);
            Assert.True(log.Has("接收数据异常 : Receive from sever no enough buff size:102400\n", LogKind.Info));
            Assert.True(log.Has("出现异常，强制关闭socket", LogKind.Info));
        }
        else
        {
            Assert.Empty(probe.Closes);
            Assert.Equal(0xAB, Assert.Single(probe.Messages).Body[^1]);
        }
    }

    [Fact]
    public void ANegativeBodyLengthClosesWithTypeOne()
    {
        probe.ConnectTo(peer);
        peer.Write(LoopbackPeer.Frame(1, 0, []), LoopbackPeer.Frame(-12, 2, 0, []));
        probe.WaitForBytes(24);
        probe.Frame();

        Assert.Equal(["000001"], probe.Messages.Select(m => m.Id));
        Assert.Equal([1], probe.Closes);
    }

    [Fact]
    public void PeerClosingItsSideClosesWithTypeOne()
    {
        probe.ConnectTo(peer);
        peer.Client.Shutdown(SocketShutdown.Send);

        probe.FramesUntil(() => probe.Closes.Count > 0);

        Assert.Equal([1], probe.Closes);
    }

    [Fact]
    public void SendWritesTheSixteenByteHeader()
    {
        probe.ConnectTo(peer);
        probe.Connection.Send("101");
        var frame = peer.Read(16);

        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(frame));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4)));
        Assert.Equal(new byte[] { 0x65, 0, 0, 0 }, frame[8..12]);
        Assert.InRange(BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(12)), 0, int.MaxValue - 1);
    }

    [Fact]
    public void SendBytesCopiesTheBodyFromNativeMemory()
    {
        probe.ConnectTo(peer);
        byte[] body = [10, 20, 30, 40, 50];
        var handle = GCHandle.Alloc(body, GCHandleType.Pinned);
        try
        {
            probe.Connection.SendBytes(handle.AddrOfPinnedObject(), body.Length, "-7");
        }
        finally
        {
            handle.Free();
        }
        var frame = peer.Read(21);

        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(frame));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4)));
        Assert.Equal(-7, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(8)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(12)));
        Assert.Equal(body, frame[16..]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASendLargerThanTheSocketBuffersWaitsForThePeerOrClosesWithTypeOne(bool peerReads)
    {
        // Far more than the loopback buffers of both sides hold, so the socket is full many times over.
        const int length = 64 * 1024 * 1024;
        probe.ConnectTo(peer);
        peer.Client.ReceiveBufferSize = 64 * 1024;
        var body = new byte[length];
        body[0] = 0x11;
        body[^1] = 0x22;
        byte[]? frame = null;
        var reader = peerReads ? new Thread(() => frame = peer.Read(16 + length)) : null;
        reader?.Start();
        var handle = GCHandle.Alloc(body, GCHandleType.Pinned);
        try
        {
            probe.Connection.SendBytes(handle.AddrOfPinnedObject(), length, "9");
        }
        finally
        {
            handle.Free();
        }

        if (reader != null)
        {
            reader.Join();
            Assert.NotNull(frame);
            Assert.Equal(length, BinaryPrimitives.ReadInt32LittleEndian(frame));
            Assert.Equal((0x11, 0x22), (frame[16], frame[^1]));
            Assert.Empty(probe.Closes);
            Assert.True(probe.Connection.Connected);
        }
        else
        {
            // A peer that takes nothing for the send time-out counts as a broken connection.
            Assert.Equal([1], probe.Closes);
            Assert.False(probe.Connection.Connected);
        }
    }

    [Fact]
    public void SerialsCountFromOneAfterEachConnect()
    {
        using var log = new LogRecorder();
        probe.ConnectTo(peer);
        probe.Connection.Send("1");
        probe.Connection.Send("1");
        Assert.Throws<FormatException>(() => probe.Connection.Send("abc"));
        probe.Connection.Send("1");
        var serials = Enumerable.Range(0, 3).Select(_ => BinaryPrimitives.ReadInt32LittleEndian(peer.Read(16).AsSpan(4))).ToArray();
        Assert.Equal([1, 2, 4], serials);

        probe.Connection.Close(0);
        probe.Connection.Send("1");
        Assert.True(log.Has("[ERROR] 发送失败，已断开连接", LogKind.Error));
        peer.DropClient();

        probe.ConnectTo(peer);
        probe.Connection.Send("1");
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(peer.Read(16).AsSpan(4)));
    }

    [Fact]
    public void CloseCallsBackOnlyWhenConnected()
    {
        probe.Connection.Close(0);
        Assert.Empty(probe.Closes);

        probe.ConnectTo(peer);
        probe.Connection.Close(0);
        probe.Connection.Close(0);
        probe.Connection.Exception();

        Assert.Equal([0], probe.Closes);
        Assert.Null(probe.Connection.socket);
        Assert.True(peer.ClientClosed());
    }

    [Fact]
    public void ExceptionClosesWithTypeOne()
    {
        probe.ConnectTo(peer);
        probe.Connection.Exception();
        Assert.Equal([1], probe.Closes);
    }

    [Fact]
    public void APeerResetDuringSendClosesWithTypeTwo()
    {
        probe.ConnectTo(peer);
        peer.Reset();
        // The reset has arrived once the socket turns readable.
        Assert.True(probe.Connection.socket!.Poll((int)LoopbackPeer.IoBound.TotalMicroseconds, SelectMode.SelectRead));

        probe.Connection.Send("1");

        Assert.Equal([2], probe.Closes);
        Assert.False(probe.Connection.Connected);
    }

    [Fact]
    public void AParserErrorEndsTheFrameAtThatMessage()
    {
        probe.ConnectTo(peer);
        probe.OnMessage = id => { if (id == "000002") throw new InvalidOperationException("bad message"); };
        var bytes = Enumerable.Range(1, 3).SelectMany(id => LoopbackPeer.Frame(id, 0, [])).ToArray();
        peer.Write(bytes);
        probe.WaitForBytes(bytes.Length);

        Assert.Throws<InvalidOperationException>(probe.Frame);
        Assert.Equal(2, probe.Messages.Count);
        probe.Frame();
        Assert.Equal(["000001", "000002", "000003"], probe.Messages.Select(m => m.Id));
    }

    [Fact]
    public void AnUnresolvableHostIsReportedWithoutConnecting()
    {
        using var log = new LogRecorder();
        probe.Connection.Connect("no-such-host.invalid", 1);
        probe.Frame();

        Assert.Equal(["name:main\n无法解析IP: no-such-host.invalid"], probe.Exceptions);
        Assert.Empty(probe.Connects);
        Assert.True(log.Has("[ERROR] 无法解析IP: no-such-host.invalid", LogKind.Error));
    }

    [Fact]
    public void AnAddressLiteralThatDoesNotParseRaisesToTheCaller()
    {
        Assert.Throws<FormatException>(() => probe.Connection.Connect("300.1.2.3", 1));
        Assert.Empty(probe.Exceptions);
    }

    [Fact]
    public void ARefusedConnectReportsFailureAndDropsTheSocket()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        probe.Connection.Connect("127.0.0.1", port);
        probe.FramesUntil(() => probe.Connects.Count > 0);

        Assert.Equal([false], probe.Connects);
        Assert.Equal([$"name:main\n连接失败, ip=127.0.0.1, port={port}"], probe.Exceptions);
        Assert.Null(probe.Connection.socket);
        Assert.False(probe.Connection.Connected);

        // A later connect starts over with a new socket.
        probe.ConnectTo(peer);
        Assert.Equal([false, true], probe.Connects);
    }

    [Fact]
    public void AnAddressOfTheOtherFamilyFailsLikeAConnect()
    {
        Global.phoneInfo.isIpv4 = false;

        probe.Connection.Connect("127.0.0.1", peer.Port);
        probe.Frame();

        Assert.Equal([false], probe.Connects);
        Assert.Equal([$"name:main\n连接失败, ip=127.0.0.1, port={peer.Port}"], probe.Exceptions);
        Assert.Null(probe.Connection.socket);
    }
}
