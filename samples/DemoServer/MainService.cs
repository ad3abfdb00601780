using GameShell.Demo.Proto;
using Google.Protobuf;

namespace GameShell.DemoServer;

/// <summary>The main game server: entering the game, heartbeats, chat broadcast, the bag and level-ups.</summary>
public sealed class MainService(GameWorld world)
{
    private readonly Dictionary<FrameConnection, Player> _players = new();

    public void Handle(FrameConnection c, Frame frame)
    {
        if (frame.Id == MessageIds.EnterReq)
        {
            var req = EnterReq.Parser.ParseFrom(frame.Body);
            var player = world.BySession(req.Session);
            if (player == null)
            {
                ServerLog.Write("main", "EnterReq with an unknown session");
                c.Send(MessageIds.EnterRsp, new EnterRsp { Code = 2 }, errorCode: 2);
                return;
            }
            lock (_players) _players[c] = player;
            world.Enter(c, player, req.ServerId);
            ServerLog.Write("main", $"EnterReq account={player.Account} server={req.ServerId}");
            c.Send(MessageIds.EnterRsp, new EnterRsp { Code = 0, Player = player.Info, ServerName = $"{req.ServerId}服" });
            return;
        }
        Player? p;
        lock (_players) _players.TryGetValue(c, out p);
        if (p == null)
        {
            ServerLog.Write("main", $"id {frame.Id} before entering the game");
            return;
        }
        switch (frame.Id)
        {
            case MessageIds.HeartbeatReq:
                ServerLog.Write("main", $"Heartbeat account={p.Account}");
                c.Send(MessageIds.HeartbeatRsp, new HeartbeatRsp { ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                break;
            case MessageIds.ChatReq:
            {
                var req = ChatReq.Parser.ParseFrom(frame.Body);
                ServerLog.Write("main", $"ChatReq account={p.Account} text={req.Text}");
                var msg = new ChatMsg
                {
                    Uid = p.Uid, Name = p.Info.Name, Text = req.Text, Level = p.Info.Level, Channel = req.Channel,
                    Time = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                };
                var line = FrameConnection.Encode(MessageIds.ChatMsg, msg.ToByteArray());
                foreach (var other in world.ClientsInGame) other.Broadcast(line);
                break;
            }
            case MessageIds.BagReq:
                ServerLog.Write("main", $"BagReq account={p.Account}");
                var bag = new BagRsp();
                bag.Items.AddRange(p.Bag);
                c.Send(MessageIds.BagRsp, bag);
                break;
            case MessageIds.LevelUpReq:
                ServerLog.Write("main", $"LevelUpReq account={p.Account}");
                c.Send(MessageIds.LevelUpRsp, p.LevelUp());
                break;
            default:
                ServerLog.Write("main", $"unknown id {frame.Id}");
                break;
        }
    }

    public void Closed(FrameConnection c)
    {
        lock (_players) _players.Remove(c);
        world.Leave(c);
    }
}
