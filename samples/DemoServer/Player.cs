using GameShell.Demo.Proto;

namespace GameShell.DemoServer;

/// <summary>One account's game state, kept for the server's lifetime.</summary>
public sealed class Player
{
    private static readonly string[] Names = ["林风", "苏月", "Aldric", "墨白", "Kaela", "云澜"];

    public Player(long uid, string account)
    {
        Uid = uid;
        Account = account;
        Info = new PlayerInfo
        {
            Uid = uid,
            Name = $"{Names[uid % Names.Length]}{uid % 1000}",
            Level = 12,
            Exp = 340,
            ExpMax = 1000,
            Gold = 25800,
            Diamond = 360,
            Vip = 3,
            Power = 15230,
        };
        Bag.AddRange(
        [
            new Item { Id = 1001, Count = 12, Name = "回春药剂", Quality = 1 },
            new Item { Id = 1002, Count = 3, Name = "精铁长剑", Quality = 2 },
            new Item { Id = 1003, Count = 1, Name = "秘银护甲", Quality = 3 },
            new Item { Id = 1004, Count = 25, Name = "金币袋", Quality = 1 },
            new Item { Id = 1005, Count = 2, Name = "蓝宝石", Quality = 3 },
            new Item { Id = 1006, Count = 1, Name = "龙纹指环", Quality = 4 },
            new Item { Id = 1007, Count = 8, Name = "卷轴", Quality = 2 },
            new Item { Id = 1008, Count = 40, Name = "面包", Quality = 1 },
        ]);
    }

    public long Uid { get; }
    public string Account { get; }
    public PlayerInfo Info { get; }
    public List<Item> Bag { get; } = new();

    public LevelUpRsp LevelUp()
    {
        lock (this)
        {
            Info.Level++;
            Info.Exp = 0;
            Info.ExpMax += 250;
            Info.Power += 1200;
            return new LevelUpRsp { Level = Info.Level, Exp = Info.Exp, ExpMax = Info.ExpMax, Power = Info.Power };
        }
    }
}
