namespace GameShell.DemoServer;

/// <summary>The demo game's message ids (requests are odd, answers and pushes even).</summary>
public static class MessageIds
{
    public const int LoginReq = 100101;
    public const int LoginRsp = 100102;
    public const int EnterReq = 200101;
    public const int EnterRsp = 200102;
    public const int HeartbeatReq = 200201;
    public const int HeartbeatRsp = 200202;
    public const int ChatReq = 200301;
    public const int ChatMsg = 200302;
    public const int BagReq = 200401;
    public const int BagRsp = 200402;
    public const int LevelUpReq = 200501;
    public const int LevelUpRsp = 200502;
}
