using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Util;

namespace GameShell.Net;

/// <summary>
/// One framed TCP connection to a game server. Frames from the server carry a 12-byte header (body length,
/// message id, error code), frames to it a 16-byte one (body length, serial, message id, filler). Everything
/// runs on the main thread except the connect, which waits on a thread of its own and only records its outcome.
/// Once connected the socket does not block: a frame reads what arrived with one receive, which also reports a
/// close, and nothing else watches the socket. (An asynchronous connect would have the runtime's event thread
/// woken, and a pool thread with it, for every packet that arrives afterwards, which nobody waits for.)
/// </summary>
public sealed class SocketConnection
{
    public const int PACK_MAX = 10;
    private const int RECEIVE_BUFFER_SIZE = 102400;
    private const int SERVER_HEADER = 12;
    private const int CLIENT_HEADER = 16;
    // How long a send may wait for room in the socket's buffer before the connection counts as broken.
    private const int SEND_TIMEOUT_MICROSECONDS = 1_000_000;

    private const int NoOutcome = 0;
    private const int ConnectSucceeded = 1;
    private const int ConnectFailed = 2;

    public string name;
    public string? server;
    public int port;
    public Socket? socket;

    private readonly MessageSink parse;
    private readonly Queue<Message> msgList = new();
    private readonly MessageIdText idText = new();
    private StreamBuffer? receiveStreamBuffer;
    // Received bytes not yet handed over are [frameStart, bufferCurLen); the complete frames among them end
    // at framesEnd and number framesReady. Frames are cut from the buffer when they are handed over, so the
    // message path needs no queued record per frame; msgList only keeps what a close leaves behind.
    private int bufferCurLen;
    private int frameStart;
    private int framesEnd;
    private int framesReady;
    private int msgSerial;
    private bool isConnected;
    private IPAddress? ipAddress;
    private Action<bool>? onConnectFunc;
    private Action<int>? onCloseFunc;
    private Action<string>? onExceptionFunc;
    private int connectOutcome;
    private bool connecting;

    /// <summary>
    /// Receives each dispatched message: the id text, the error code and the body, which is valid only during the
    /// call (a frame's body is read where it was received, without a copy).
    /// </summary>
    internal delegate void MessageSink(string msgID, int errorcode, ReadOnlySpan<byte> body);

    internal SocketConnection(string name, MessageSink parse)
    {
        this.name = name;
        this.parse = parse;
    }

    public bool Connected => isConnected;

    public void SetConnectFunc(Action<bool>? onConnect) => onConnectFunc = onConnect;

    public void SetCloseFunc(Action<int>? onClose) => onCloseFunc = onClose;

    public void SetExceptionFunc(Action<string>? onException) => onExceptionFunc = onException;

    public void Connect(string server, int port)
    {
        bool isIpv4 = Global.phoneInfo.isIpv4;
        if (socket == null)
        {
            Log.Debug("连接初始化: isIpv4:" + isIpv4);
            socket = new Socket(isIpv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        }
        if (socket.Connected)
        {
            Log.Debug("socket已连接，无需重新连接");
            return;
        }
        if (isIpv4) SetOptions(socket);
        Log.Debug("连接参数: server=" + server + ", port=" + port);

        IPAddress? address = StringUtil.isIp(server.Split('.')) ? IPAddress.Parse(server) : Resolve(server);
        if (address == null)
        {
            string text = "无法解析IP: " + server;
            Log.Error(text);
            PrintException(text);
            return;
        }
        ipAddress = address;
        Log.Debug("获取ipAddress: " + address);
        // Scripts read the resolved address back as the raw address bytes in a string.
        this.server = Encoding.UTF8.GetString(address.GetAddressBytes());
        this.port = port;

        Log.Debug("开始连接：ip=" + address + ", port=" + port);
        if (address.AddressFamily != socket.AddressFamily)
        {
            // Sockets here refuse an address of the other family before connecting; report it as the
            // failed connect it is, through the completion, so the scripts hear of it the same way.
            Volatile.Write(ref connectOutcome, ConnectFailed);
            return;
        }
        if (Volatile.Read(ref connecting))
        {
            ReportConnectError(new InvalidOperationException("a connect is already in progress on this socket"));
            return;
        }
        try
        {
            // What can fail before the system is asked (a port out of range) fails here, as a connect that could not start.
            var s = socket;
            var endPoint = new IPEndPoint(address, port);
            Volatile.Write(ref connecting, true);
            new Thread(() => ConnectAndRecord(s, endPoint)) { IsBackground = true, Name = "connect " + name }.Start();
        }
        catch (Exception e)
        {
            Volatile.Write(ref connecting, false);
            ReportConnectError(e);
        }
    }

    private void ReportConnectError(Exception e)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "连接异常: \nMessage: {0}\nError: {1}", e.Message, e);
        Log.Debug(text);
        PrintException(text);
    }

    public void Update()
    {
        ApplyConnectOutcome();
        if (!isConnected) return;
        // With a frame's worth of messages already waiting, further bytes stay in the socket: a flood is
        // held back by TCP instead of piling up here as bodies the scripts cannot take yet.
        if (msgList.Count + framesReady < PACK_MAX) Receive();
        for (int i = 0; i < PACK_MAX; i++)
        {
            if (msgList.Count > 0) DispatchQueued();
            else if (framesReady > 0) DispatchBuffered();
            else break;
        }
    }

    // Messages queued by a close are older than anything in the buffer and go first.
    private void DispatchQueued()
    {
        var msg = msgList.Dequeue();
        try
        {
            parse(idText.Of(msg.id), msg.errorCode, msg.body);
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(msg.body);
            Message.Recycle(msg);
        }
    }

    // The frame is consumed before the parser runs: a parser error loses this message only. Its body goes to the
    // parser straight from the receive buffer; the scripts get a string of their own before anything can move it.
    private void DispatchBuffered()
    {
        var body = NextFrame(out int id, out int errorCode);
        parse(idText.Of(id), errorCode, body);
    }

    /// <summary>Takes the next complete frame out of the receive buffer; its body stays where it was received.</summary>
    private ReadOnlySpan<byte> NextFrame(out int id, out int errorCode)
    {
        var bytes = receiveStreamBuffer!.GetBuffer();
        var header = bytes.AsSpan(frameStart, SERVER_HEADER);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        id = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        errorCode = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var body = bytes.AsSpan(frameStart + SERVER_HEADER, length);
        frameStart += SERVER_HEADER + length;
        framesReady--;
        return body;
    }

    public void Send(string msgID)
    {
        var frame = StreamBufferPool.GetBuffer(CLIENT_HEADER);
        try
        {
            WriteHeader(frame, 0, msgID, Random.Shared.Next(0, int.MaxValue));
            Send(frame);
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(frame);
        }
    }

    /// <summary>Sends <paramref name="length"/> bytes of native memory at <paramref name="ptr"/>, copied before it returns.</summary>
    public void SendBytes(IntPtr ptr, int length, string msgID)
    {
        var frame = StreamBufferPool.GetBuffer(length + CLIENT_HEADER);
        try
        {
            WriteHeader(frame, length, msgID, 0);
            System.Runtime.InteropServices.Marshal.Copy(ptr, frame, CLIENT_HEADER, length);
            Send(frame);
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(frame);
        }
    }

    public void Exception()
    {
        if (!isConnected) return;
        Close(1);
        Log.Debug("出现异常，强制关闭socket");
    }

    public void Close(int closeType)
    {
        if (!isConnected) return;
        QueueBufferedFrames();
        StreamBufferPool.RecycleStream(receiveStreamBuffer);
        receiveStreamBuffer = null;
        ReleaseSocket();
        isConnected = false;
        bufferCurLen = frameStart = framesEnd = 0;
        onCloseFunc?.Invoke(closeType);
    }

    /// <summary>Complete frames still in the buffer become queued messages, handed over after the next connect.</summary>
    private void QueueBufferedFrames()
    {
        while (framesReady > 0)
        {
            var msg = Message.Get();
            var body = NextFrame(out msg.id, out msg.errorCode);
            if (!body.IsEmpty)
            {
                msg.body = StreamBufferPool.GetBuffer(body.Length);
                body.CopyTo(msg.body);
            }
            msgList.Enqueue(msg);
        }
    }

    private static void SetOptions(Socket s)
    {
        Log.Debug("设置连接参数");
        try
        {
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        }
        catch (Exception)
        {
            Log.Debug("设置连接参数出错");
        }
    }

    private static IPAddress? Resolve(string host)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length > 0 ? addresses[0] : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Connect thread: a blocking connect, as long as the system's own connect takes; only the outcome is recorded,
    // and the main thread applies it in its next Update. A socket closed meanwhile fails here.
    private void ConnectAndRecord(Socket s, IPEndPoint endPoint)
    {
        bool ok;
        try
        {
            s.Connect(endPoint);
            s.Blocking = false;
            ok = s.Connected;
        }
        catch (Exception)
        {
            ok = false;
        }
        Volatile.Write(ref connecting, false);
        Volatile.Write(ref connectOutcome, ok ? ConnectSucceeded : ConnectFailed);
    }

    private void ApplyConnectOutcome()
    {
        // Read first: the exchange is a locked instruction, and nearly every frame has nothing to apply.
        if (Volatile.Read(ref connectOutcome) == NoOutcome) return;
        int outcome = Interlocked.Exchange(ref connectOutcome, NoOutcome);
        bool ok = outcome == ConnectSucceeded;
        Log.Debug(name + " Socket连接：" + ok + ", 前连接状态：" + isConnected);
        if (!ok)
        {
            isConnected = false;
            socket?.Dispose();
            socket = null;
            onConnectFunc?.Invoke(false);
            PrintException(string.Format(CultureInfo.InvariantCulture, "连接失败, ip={0}, port={1}", ipAddress, port));
            return;
        }
        if (isConnected) return;
        receiveStreamBuffer = StreamBufferPool.GetStream(RECEIVE_BUFFER_SIZE, false, true);
        isConnected = true;
        msgSerial = 0;
        onConnectFunc?.Invoke(true);
    }

    private void Receive()
    {
        try
        {
            var buffer = receiveStreamBuffer;
            if (socket == null || buffer == null) return;
            var bytes = buffer.GetBuffer();

            if (frameStart > 0)
            {
                // What was handed over makes room at the front for what is left.
                Buffer.BlockCopy(bytes, frameStart, bytes, 0, bufferCurLen - frameStart);
                bufferCurLen -= frameStart;
                framesEnd -= frameStart;
                frameStart = 0;
            }
            // A full buffer of complete frames waits until some are handed over.
            if (bufferCurLen == buffer.size) return;
            // The socket does not block: nothing arrived since the last frame is "would block", a closed peer 0 bytes.
            int readLen = socket.Receive(bytes, bufferCurLen, buffer.size - bufferCurLen, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success) throw new SocketException((int)error);
            if (readLen == 0) throw new IOException("receive from server 0 bytes,closed it");
            bufferCurLen += readLen;

            FindFrames(bytes);
            if (bufferCurLen == buffer.size && framesReady == 0)
                throw new IOException("Receive from sever no enough buff size:" + bufferCurLen);
        }
        catch (Exception e)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "接收数据异常 : {0}\n {1}", e.Message, e.StackTrace ?? string.Empty));
            Exception();
        }
    }

    /// <summary>Moves <see cref="framesEnd"/> over every frame the received bytes now complete.</summary>
    private void FindFrames(byte[] bytes)
    {
        while (bufferCurLen - framesEnd > 3)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(framesEnd));
            // A negative length would move the cut backwards; the stream cannot be trusted past it.
            if (length < 0) throw new IOException("Receive from server bad body length:" + length);
            if ((long)bufferCurLen - framesEnd < (long)SERVER_HEADER + length) break;
            framesEnd += SERVER_HEADER + length;
            framesReady++;
        }
    }

    private void WriteHeader(byte[] frame, int bodyLength, string msgID, int filler)
    {
        Span<byte> header = frame.AsSpan(0, CLIENT_HEADER);
        BinaryPrimitives.WriteInt32LittleEndian(header, bodyLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], ++msgSerial);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], int.Parse(msgID, NumberStyles.Integer, CultureInfo.InvariantCulture));
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], filler);
    }

    private void Send(byte[] frame)
    {
        if (!isConnected)
        {
            Log.Error("发送失败，已断开连接");
            return;
        }
        try
        {
            for (int sent = 0; sent < frame.Length;)
            {
                int n = socket!.Send(frame, sent, frame.Length - sent, SocketFlags.None, out var error);
                // A full send buffer: wait for room, as a blocking send would, but not for ever.
                if (error == SocketError.WouldBlock)
                {
                    if (!socket.Poll(SEND_TIMEOUT_MICROSECONDS, SelectMode.SelectWrite)) throw new SocketException((int)SocketError.TimedOut);
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                sent += n;
            }
        }
        catch (SocketException e)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "SocketException : {0}: {1}\n {2}", (int)e.SocketErrorCode, e.Message, e.StackTrace));
            Close(e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown ? 2 : 1);
        }
        catch (Exception e)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "发送异常 : {0}\n{1}", e.Message, e.StackTrace));
            Exception();
        }
    }

    private void PrintException(string text)
    {
        if (onExceptionFunc != null && !string.IsNullOrEmpty(text))
            onExceptionFunc(string.Format(CultureInfo.InvariantCulture, "name:{0}\n{1}", name, text));
    }

    private void ReleaseSocket()
    {
        if (socket == null) return;
        if (socket.Connected)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Already half gone; closing below is all that matters.
            }
        }
        socket.Close();
        socket = null;
    }
}
