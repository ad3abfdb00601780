using GameShell.Demo.Proto;

namespace GameShell.DemoServer;

/// <summary>The login server: checks the account and opens a session for the main server.</summary>
public sealed class LoginService(GameWorld world)
{
    public void Handle(FrameConnection c, Frame frame)
    {
        if (frame.Id != MessageIds.LoginReq)
        {
            ServerLog.Write("login", $"unexpected id {frame.Id}");
            return;
        }
        var req = LoginReq.Parser.ParseFrom(frame.Body);
        ServerLog.Write("login", $"LoginReq account={req.Account} server={req.ServerId} token={(req.Token.Length > 0 ? "***" : "(none)")}");
        if (string.IsNullOrWhiteSpace(req.Account) || req.Account.Length > 32)
        {
            c.Send(MessageIds.LoginRsp, new LoginRsp { Code = 1, Msg = "账号不能为空" }, errorCode: 1);
            return;
        }
        var player = world.PlayerFor(req.Account.Trim());
        c.Send(MessageIds.LoginRsp, new LoginRsp { Code = 0, Session = world.OpenSession(player), Uid = player.Uid });
    }
}
