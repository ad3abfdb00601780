using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameShell.Boot;
using GameShell.Net;
using GameShell.Script;
using KeraLua;

namespace GameShell.Bench;

/// <summary>
/// 100,000 server frames with 64-byte bodies, written by a loopback peer in 64 KiB chunks, through the
/// connection into a Lua parser. Each path is compared with a hand-written loop over the same bytes:
/// receive and cut against a bare receive loop, the whole path against that loop plus an in-memory cut
/// and a bare Lua call with the same four arguments, pushed without allocating (the id formatted on the stack,
/// the body straight from the receive buffer), as the connection pushes them.
/// The peer's chunks are sent from the measuring thread, each one taken in before the next goes out, as a
/// client takes in what arrived since its last frame. No feeding thread competes with the reader for a core,
/// so a spinning reader and a blocking one measure the same work even on a busy machine.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 15)]
[GcConcurrent(false)] // no background collector thread taking a core from the measured one
public class NetReceiveBench
{
    private const int Frames = 100_000;
    private const int BodyLength = 64;
    private const int FrameLength = 12 + BodyLength;
    private const int ChunkLength = 64 * 1024;
    private const string ParserScript = "received = 0\nNet = { ParseNetpack = function(id, code, body, length) received = received + 1 end }";

    private readonly byte[] stream = new byte[Frames * FrameLength];
    private readonly byte[] receiveBuffer = new byte[102400];
    private TcpListener listener = null!;
    private LuaEnv env = null!;
    private int parserRef;

    private Socket rawClient = null!, rawServer = null!;
    private SocketConnection connection = null!;
    private Socket connectionServer = null!;
    private int sunk;
    private NetManager manager = null!;
    private Socket managerServer = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Frames; i++)
        {
            var frame = stream.AsSpan(i * FrameLength, FrameLength);
            BinaryPrimitives.WriteInt32LittleEndian(frame, BodyLength);
            BinaryPrimitives.WriteInt32LittleEndian(frame[4..], 1000 + i % 200);
            BinaryPrimitives.WriteInt32LittleEndian(frame[8..], i % 3);
            for (int b = 0; b < BodyLength; b++) frame[12 + b] = (byte)(i + b);
        }
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        env = new LuaEnv();
        Global.luaEnv = env;
        env.DoString(ParserScript);
        env.State.GetGlobal("Net");
        env.State.GetField(-1, "ParseNetpack");
        parserRef = env.State.Ref(LuaRegistry.Index);
        env.State.Pop(1);

        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawClient.Connect(IPAddress.Loopback, port);
        rawServer = listener.AcceptSocket();

        connection = new SocketConnection("bench", (_, _, _) => sunk++);
        connection.Connect("127.0.0.1", port);
        connectionServer = listener.AcceptSocket();
        while (!connection.Connected) connection.Update();

        manager = new NetManager();
        manager.Init();
        manager.MAIN!.Connect("127.0.0.1", port);
        managerServer = listener.AcceptSocket();
        while (!manager.MAIN.Connected) manager.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        connection.Close(0);
        manager.Close();
        rawClient.Dispose();
        rawServer.Dispose();
        connectionServer.Dispose();
        managerServer.Dispose();
        listener.Stop();
        Global.luaEnv = null;
        env.Dispose();
    }

    [Benchmark(Baseline = true, Description = "(a) raw receive loop")]
    [BenchmarkCategory("receive and cut")]
    public int RawReceive()
    {
        int total = 0;
        for (int sent = 0; sent < stream.Length;)
        {
            sent = SendChunk(rawServer, sent);
            while (total < sent) total += rawClient.Receive(receiveBuffer, 0, receiveBuffer.Length, SocketFlags.None);
        }
        return total;
    }

    [Benchmark(Description = "SocketConnection.Update, no parser")]
    [BenchmarkCategory("receive and cut")]
    public int ConnectionUpdate()
    {
        sunk = 0;
        for (int sent = 0; sent < stream.Length;)
        {
            sent = SendChunk(connectionServer, sent);
            while (sunk < sent / FrameLength) connection.Update();
        }
        return sunk;
    }

    [Benchmark(Baseline = true, Description = "(b) receive loop + cut + bare KeraLua call")]
    [BenchmarkCategory("whole path")]
    public int RawReceiveCutAndCall()
    {
        var state = env.State;
        int total = 0, filled = 0, calls = 0;
        for (int sent = 0; sent < stream.Length;)
        {
            sent = SendChunk(rawServer, sent);
            while (total < sent)
            {
                int n = rawClient.Receive(receiveBuffer, filled, receiveBuffer.Length - filled, SocketFlags.None);
                total += n;
                filled += n;
                int start = 0;
                while (filled - start >= 12)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(receiveBuffer.AsSpan(start));
                    if (filled - start < 12 + length) break;
                    int id = BinaryPrimitives.ReadInt32LittleEndian(receiveBuffer.AsSpan(start + 4));
                    int code = BinaryPrimitives.ReadInt32LittleEndian(receiveBuffer.AsSpan(start + 8));
                    state.RawGetInteger(LuaRegistry.Index, parserRef);
                    PushId(state.Handle, id);
                    state.PushInteger(code);
                    PushBytes(state.Handle, receiveBuffer.AsSpan(start + 12, length));
                    state.PushInteger(length);
                    if (state.PCall(4, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1));
                    calls++;
                    start += 12 + length;
                }
                Buffer.BlockCopy(receiveBuffer, start, receiveBuffer, 0, filled - start);
                filled -= start;
            }
        }
        return calls;
    }

    [Benchmark(Description = "NetManager.Update into Net.ParseNetpack")]
    [BenchmarkCategory("whole path")]
    public long ManagerUpdate()
    {
        env.DoString("received = 0");
        for (int sent = 0; sent < stream.Length;)
        {
            sent = SendChunk(managerServer, sent);
            // Reading the script's count costs a Lua call, so it is looked at only every few updates.
            for (int update = 1; ; update++)
            {
                manager.Update();
                if ((update & 7) == 0 && ScriptCount() >= sent / FrameLength) break;
            }
        }
        return ScriptCount();
    }

    // The id as at least six decimal digits and the body straight from the receive buffer, as Lua strings, with
    // nothing allocated: the direct way to push what the connection pushes.
    private static unsafe void PushId(IntPtr L, int id)
    {
        Span<byte> text = stackalloc byte[16];
        Utf8Formatter.TryFormat(id, text, out int written, new StandardFormat('D', 6));
        fixed (byte* p = text) LuaNative.lua_pushlstring(L, p, (nuint)written);
    }

    private static unsafe void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    private long ScriptCount()
    {
        env.State.GetGlobal("received");
        long count = env.State.ToInteger(-1);
        env.State.Pop(1);
        return count;
    }

    // The reader has taken in everything sent before, so the chunk fits in the socket buffers and the send does not wait.
    private int SendChunk(Socket server, int sent)
    {
        int n = Math.Min(ChunkLength, stream.Length - sent);
        server.Send(stream, sent, n, SocketFlags.None);
        return sent + n;
    }
}
