using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using GameShell.Diag;
using GameShell.Engine.Core;

namespace GameShell.Web;

/// <summary>
/// The login screen's server lists and recent logins, fetched from the web and kept for the process: zones
/// by id, their servers grouped into areas of a fixed size, and the answers the scripts ask about them.
/// Every load reports through <c>callback(self, ok)</c> on the main thread.
/// </summary>
public static class ServerUtil
{
    private const string DefaultRecentLoginData = "{\"start\":[],\"district\":\"中国|0|广东省|广州市|移动\"}";
    private const int CacheBusterLimit = 999999999;

    private static readonly RuntimeLocal<string> _langServerLocal = new(() => "服");
    /// <summary>The word appended to built server and area names.</summary>
    public static string LANG_SERVER { get => _langServerLocal.Value; set => _langServerLocal.Value = value; }
    private static readonly RuntimeLocal<RecentLoginData?> _recentLoginDataLocal = new(() => default!);
    public static RecentLoginData? recentLoginData { get => _recentLoginDataLocal.Value; set => _recentLoginDataLocal.Value = value; }
    private static readonly RuntimeLocal<OrderedDictionary<string, SingleZoneData>> _allZoneDictLocal = new(() => new());
    /// <summary>The loaded zones by id, in load order.</summary>
    public static OrderedDictionary<string, SingleZoneData> allZoneDict { get => _allZoneDictLocal.Value; set => _allZoneDictLocal.Value = value; }
    private static readonly RuntimeLocal<Dictionary<string, int>> _limitDictLocal = new(() => new());
    /// <summary>Per zone, the position of its first server that goes into an area.</summary>
    public static Dictionary<string, int> limitDict { get => _limitDictLocal.Value; set => _limitDictLocal.Value = value; }
    private static readonly RuntimeLocal<List<SingleAreaData>> _allAreaListLocal = new(() => new());
    public static List<SingleAreaData> allAreaList { get => _allAreaListLocal.Value; set => _allAreaListLocal.Value = value; }

    private static readonly RuntimeLocal<TimeZoneInfo?> _timeZoneLocal = new(() => default!);
    /// <summary>The zone in which server opening times are read; the device's own unless a test sets one.</summary>
    internal static TimeZoneInfo? TimeZone { get => _timeZoneLocal.Value; set => _timeZoneLocal.Value = value; }

    /// <summary>Fetches the recent-login document, retrying at once after every network failure.</summary>
    public static void LoadRecentLoginData(string url, Action<object?, bool>? callback, object? self)
    {
        HttpUtil.Get(url, (ok, text, _) =>
        {
            if (!ok)
            {
                LoadRecentLoginData(url, callback, self);
                return;
            }
            var data = TryParse(text, ServerListJson.Default.RecentLoginData, url);
            if (data != null) recentLoginData = data;
            callback?.Invoke(self, data != null);
        });
    }

    /// <summary>
    /// Loads every zone named by an area id such as "3_2,5$x" (zone 3 with limit 2, zone 5 with limit 1),
    /// one after the other, after emptying the tables.
    /// </summary>
    public static void LoadAllServerData(string areaID, string urlFormat, string urlRoot, Action<object?, bool>? callback, object? self)
    {
        if (string.IsNullOrEmpty(areaID) || areaID == "0" || areaID == "0_0")
        {
            callback?.Invoke(self, false);
            return;
        }
        allZoneDict.Clear();
        limitDict.Clear();
        allAreaList.Clear();

        int cut = areaID.IndexOf('$');
        var zones = new List<string>();
        foreach (var item in (cut < 0 ? areaID : areaID[..cut]).Split(','))
        {
            var pieces = item.Split('_');
            string zone = pieces[0];
            int limit = pieces.Length > 1 ? int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture) : 1;
            limitDict.TryAdd(zone, limit);
            if (!zones.Contains(zone)) zones.Add(zone);
        }

        if (zones.Count == 0) callback?.Invoke(self, false);
        else StartLoadSingleServerListData(zones, urlFormat, urlRoot, callback, self);
    }

    /// <summary>Fetches the zones of the list one at a time, taking each off the list once loaded.</summary>
    public static void StartLoadSingleServerListData(List<string> zones, string urlFormat, string urlRoot, Action<object?, bool>? callback, object? self)
    {
        while (zones.Count > 0 && allZoneDict.ContainsKey(zones[0])) zones.RemoveAt(0);
        if (zones.Count == 0)
        {
            callback?.Invoke(self, true);
            return;
        }

        string zoneId = zones[0];
        string url = string.Format(CultureInfo.InvariantCulture, urlFormat, urlRoot, zoneId, Random.Shared.Next(0, CacheBusterLimit));
        HttpUtil.Get(url, (ok, text, _) =>
        {
            // A network failure fetches the same zone again.
            if (!ok)
            {
                StartLoadSingleServerListData(zones, urlFormat, urlRoot, callback, self);
                return;
            }
            if (!TryAddZone(zoneId, text, limitDict.GetValueOrDefault(zoneId, 1), url))
            {
                callback?.Invoke(self, false);
                return;
            }
            zones.Remove(zoneId);
            StartLoadSingleServerListData(zones, urlFormat, urlRoot, callback, self);
        });
    }

    /// <summary>Loads one zone from a posted request, adding to the tables; every server goes into an area.</summary>
    public static void RequestServerlistForVest(string zoneID, string url, string paramData, Action<object?, bool>? callback, object? self)
    {
        HttpUtil.PhpPost(url, (ok, text) => callback?.Invoke(self, ok && TryAddZone(zoneID, text, 0, url)), paramData);
    }

    /// <summary>The server with the greatest timestamp, the first found on a tie; never one at -1 or below.</summary>
    public static SingleServerData? GetNewestServerData()
    {
        SingleServerData? newest = null;
        long greatest = -1;
        foreach (var server in AllServers())
        {
            if (server.timestamp <= greatest) continue;
            newest = server;
            greatest = server.timestamp;
        }
        return newest;
    }

    public static List<SingleAreaData> GetAllArea() => allAreaList;

    public static RecentLoginData GetRecentLoginData(string defaultData) =>
        recentLoginData ??= JsonSerializer.Deserialize(defaultData, ServerListJson.Default.RecentLoginData)
            ?? throw new JsonException("The default recent-login document is empty.");

    public static SingleServerData? GetRecentServerData(string serverID) => FindServer(ParseId(serverID));

    /// <summary>The loaded servers of the recent logins, in their order; ids of servers not loaded are left out.</summary>
    public static List<SingleServerData> GetAllRecentServerData()
    {
        var list = new List<SingleServerData>();
        foreach (var entry in GetRecentLoginData(DefaultRecentLoginData).start ?? [])
            if (entry != null && FindServer(ParseId(entry.id)) is { } server) list.Add(server);
        return list;
    }

    /// <summary>Seconds since 1970-01-01 UTC of a local time written year-month-day-hour-minute-second.</summary>
    public static long ParseTimestamp(string timeStr)
    {
        ArgumentNullException.ThrowIfNull(timeStr);
        var pieces = timeStr.Split('-');
        if (pieces.Length < 6) throw new FormatException("A time needs year, month, day, hour, minute and second: " + timeStr);
        var v = new int[6];
        for (int k = 0; k < 6; k++) v[k] = int.Parse(pieces[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var local = new DateTime(v[0], v[1], v[2], v[3], v[4], v[5], DateTimeKind.Unspecified);
        var utc = TimeZoneInfo.ConvertTimeToUtc(local, TimeZone ?? TimeZoneInfo.Local);
        return new DateTimeOffset(utc).ToUnixTimeSeconds();
    }

    private static bool TryAddZone(string zoneId, string? text, int limit, string url)
    {
        if (allZoneDict.ContainsKey(zoneId))
        {
            Log.Debug("server list of zone " + zoneId + " is loaded already: " + url);
            return false;
        }
        var zone = TryParse(text, ServerListJson.Default.SingleZoneData, url);
        if (zone == null) return false;
        List<SingleAreaData> areas;
        try { areas = BuildAreas(zone, limit); }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Log.Debug("server list has a bad server: " + url + "\n" + e.Message);
            return false;
        }
        allZoneDict.Add(zoneId, zone);
        allAreaList.AddRange(areas);
        return true;
    }

    /// <summary>Names and stamps the zone's servers and groups those from position <paramref name="limit"/> on; newest area first.</summary>
    private static List<SingleAreaData> BuildAreas(SingleZoneData zone, int limit)
    {
        var areas = new List<SingleAreaData>();
        var byKey = new Dictionary<int, SingleAreaData>();
        var servers = zone.servers ?? [];
        int perArea = zone.pre_zone_count;
        for (int k = 0; k < servers.Length; k++)
        {
            var server = servers[k] ?? throw new FormatException($"server {k + 1} of the list is null");
            if (string.IsNullOrEmpty(server.n))
                server.n = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", zone.zone_name, server.i % 10000, LANG_SERVER);
            server.timestamp = ParseTimestamp(server.st!);
            if (k + 1 < limit) continue;

            int key = perArea == 0 ? 0 : k / perArea;
            if (!byKey.TryGetValue(key, out var area))
            {
                area = new SingleAreaData
                {
                    area_name = string.Format(CultureInfo.InvariantCulture, "{0}{1}-{2}{3}", zone.zone_name, perArea * key + 1, perArea * (key + 1), LANG_SERVER),
                };
                byKey.Add(key, area);
                areas.Add(area);
            }
            area.servers.Add(server);
        }
        areas.Reverse();
        return areas;
    }

    private static T? TryParse<T>(string? text, JsonTypeInfo<T> type, string url) where T : class
    {
        try { return JsonSerializer.Deserialize(text ?? string.Empty, type); }
        catch (JsonException e)
        {
            Log.Debug("server list document could not be read: " + url + "\n" + e.Message);
            return null;
        }
    }

    private static int ParseId(string? id) => int.Parse(id!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static SingleServerData? FindServer(int id)
    {
        foreach (var server in AllServers())
            if (server.i == id) return server;
        return null;
    }

    private static IEnumerable<SingleServerData> AllServers()
    {
        foreach (var zone in allZoneDict.Values)
            foreach (var server in zone.servers ?? [])
                yield return server;
    }
}
