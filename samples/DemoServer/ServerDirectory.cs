using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace GameShell.DemoServer;

/// <summary>The zone server lists and each account's recent logins, as the login screen reads them over HTTP.</summary>
public sealed class ServerDirectory(string mainHost, int mainPort)
{
    private readonly ConcurrentDictionary<string, List<int>> _recent = new();

    private static readonly (string Zone, string Name, int Count, int PerArea)[] Zones =
    [
        ("1", "晨曦", 12, 10),
        ("2", "星河", 5, 10),
    ];

    public bool HasZone(string zone) => Zones.Any(z => z.Zone == zone);

    public JsonObject Zone(string zone)
    {
        var z = Zones.First(x => x.Zone == zone);
        var servers = new JsonArray();
        var opened = new DateTime(2026, 10, 1, 10, 0, 0);
        for (int n = 1; n <= z.Count; n++)
        {
            var st = opened.AddDays(n * 3 + int.Parse(zone) * 40);
            servers.Add(new JsonObject
            {
                ["i"] = int.Parse(zone) * 10000 + n,
                // Every third server has no name so the client builds it from the zone name.
                ["n"] = n % 3 == 0 ? "" : $"{z.Name}{n}服·{(n % 2 == 0 ? "烈焰" : "寒霜")}",
                ["ip"] = mainHost,
                ["p"] = mainPort,
                ["s"] = n == z.Count ? 2 : 1,
                ["wr"] = "",
                ["st"] = $"{st.Year}-{st.Month}-{st.Day}-{st.Hour}-{st.Minute}-{st.Second}",
                ["param_extra"] = "",
            });
        }
        return new JsonObject { ["zone_name"] = z.Name, ["pre_zone_count"] = z.PerArea, ["servers"] = servers, ["param_extra"] = "" };
    }

    public void RecordLogin(string account, int serverId)
    {
        var list = _recent.GetOrAdd(account, _ => new List<int>());
        lock (list)
        {
            list.Remove(serverId);
            list.Insert(0, serverId);
            if (list.Count > 4) list.RemoveAt(list.Count - 1);
        }
    }

    public JsonObject Recent(string account)
    {
        var start = new JsonArray();
        if (_recent.TryGetValue(account, out var list))
            lock (list)
                foreach (var id in list) start.Add(new JsonObject { ["id"] = id.ToString(), ["param_extra"] = "" });
        return new JsonObject
        {
            ["code"] = 0,
            ["zone"] = "1_1,2",
            ["start"] = start,
            ["newZoneServerList"] = "",
            ["district"] = "中国|0|广东省|广州市|移动",
            ["notice_last_update_time"] = "2026-12-20",
            ["param_extra"] = "",
        };
    }
}
