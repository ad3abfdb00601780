using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;

namespace GameShell.Net;

/// <summary>
/// Owns the "login" and "main" connections, hands their messages to the script parser, and watches the
/// heartbeat and the device's reachability. It only reports a lost network through <see cref="onNetClose"/>;
/// closing the connections is left to the scripts.
/// </summary>
public sealed class NetManager : Singleton<NetManager>
{
    private const float CHECK_INTERVAL = 0.4f;
    private const int CLOSE_CHECKS = 5;

    public SocketConnection? LOGIN;
    public SocketConnection? MAIN;
    public static float HEARTBEAT_TIMEOUT = 7.0f;
    public Action? onNetClose;
    /// <summary>The network is back after the reachability watch reported it lost: 1 local-area network, 2 mobile data.</summary>
    public Action<int>? onNetConnect;
    private LuaParserCall? lua_Parser;
    public bool isNetClose;
    public bool isNetCloseByHeartbeat = true;
    private float checkInterval;
    private int closeTimes;
    private float heartbeatTime;

    public void Init()
    {
        LOGIN = new SocketConnection("login", ParseReceived);
        MAIN = new SocketConnection("main", ParseReceived);
        // The parser of an earlier Init holds a registry reference of its own environment; let it go.
        lua_Parser?.Dispose();
        var env = Global.luaEnv;
        lua_Parser = env == null ? null : LuaParserCall.Find(env, "Net.ParseNetpack");
    }

    public void Parse(string msgID, int errorcode, byte[] bytes)
    {
        try
        {
            ParseReceived(msgID, errorcode, bytes);
        }
        finally
        {
            // The script was handed a Lua string of its own; a pooled body can serve the next frame.
            StreamBufferPool.RecycleBuffer(bytes);
        }
    }

    // A message as the connections hand it over: its body read where it was received, not a pooled copy.
    private void ParseReceived(string msgID, int errorcode, ReadOnlySpan<byte> body)
    {
        var parser = lua_Parser ?? throw new InvalidOperationException("Net.ParseNetpack is not defined: message " + msgID + " cannot be parsed");
        parser.Invoke(msgID, errorcode, body);
    }

    public void Update()
    {
        LOGIN?.Update();
        MAIN?.Update();
        if (isNetCloseByHeartbeat) return;
        heartbeatTime += Clock.SmoothDeltaTime;
        if (heartbeatTime < HEARTBEAT_TIMEOUT) return;
        onNetClose?.Invoke();
        // Set after the callback, so a ResetHeartbeat inside it does not re-arm the watch.
        heartbeatTime = 0;
        isNetCloseByHeartbeat = true;
        Log.Debug("心跳包超时，强制断开连接");
    }

    public void Close()
    {
        LOGIN?.Close(0);
        MAIN?.Close(0);
        isNetCloseByHeartbeat = true;
    }

    public void ResetHeartbeat()
    {
        isNetCloseByHeartbeat = false;
        heartbeatTime = 0;
    }

    /// <summary>Meant to be called every frame; checks the device's network every 0.4 seconds.</summary>
    public void CheckNetForMobile()
    {
        checkInterval += Clock.DeltaTime;
        if (checkInterval < CHECK_INTERVAL) return;
        checkInterval = 0;
        switch (Reachability.Current)
        {
            case ReachabilityKind.NotReachable:
                if (isNetClose) return;
                if (++closeTimes < CLOSE_CHECKS) return;
                onNetClose?.Invoke();
                closeTimes = 0;
                isNetClose = true;
                Log.Debug("连续3次检测到异常，强制断开并弹窗");
                break;
            case ReachabilityKind.CarrierData:
                NetworkBack(2);
                break;
            case ReachabilityKind.LocalNetwork:
                NetworkBack(1);
                break;
        }
    }

    public void StartCheckNet()
    {
    }

    private void NetworkBack(int type)
    {
        if (isNetClose)
        {
            onNetConnect?.Invoke(type);
            isNetClose = false;
        }
        closeTimes = 0;
    }
}
