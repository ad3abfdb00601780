/*
 * Checks how ServerUtil loads zone documents and recent login data over HTTP and what it then
 * answers from its static tables. A test puts documents in _pages, and perhaps a number of dropped
 * connections in _drops, before it starts a load. The load's callback, Outcome, appends to
 * _outcomes, and the test steps the fixture's engine until the expected number of outcomes is
 * there. Since ServerUtil's state is static, the constructor fixes the time zone and Dispose
 * clears the tables, so that each test starts from nothing.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using GameShell.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Web;

public sealed class ServerUtilTests : IDisposable
{
    /// <summary>
    /// The load fills in the server root, the zone id and a number for the query; the number
    /// differs between runs, so tests compare paths and check just that it consists of digits.
    /// </summary>
    private const string UrlFormat = "http://{0}/serverlist/{1}.json?r={2}";
    /// <summary>
    /// A fixed offset without daylight saving, so the expected seconds do not depend on the
    /// machine's own zone data.
    /// </summary>
    private static readonly TimeZoneInfo UtcPlus8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");

    /// <summary>
    /// Keyed by path without the query, because the handler looks up Request.Path. The dictionary
    /// is concurrent since the server may call the handler while the test thread adds pages.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _pages = new();
    /// <summary>
    /// How many more requests for a path lose their connection before its page is served.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _drops = new();
    private readonly WebFixture _web;
    /// <summary>
    /// Handed to each call and expected back by reference in the callback.
    /// </summary>
    private readonly object _self = new();
    /// <summary>
    /// Outcomes add up over a whole test, so a test with two loads waits for a count of 2 after the
    /// second.
    /// </summary>
    private readonly List<bool> _outcomes = [];

    public ServerUtilTests()
    {
        ServerUtil.TimeZone = TimeZoneInfo.Utc;
        _web = new WebFixture(r =>
        {
            // Counts down per path: with 2 stored, the first and second requests are dropped and
            // the third gets the page.
            if (_drops.TryGetValue(r.Path, out int left) && left > 0)
            {
                _drops[r.Path] = left - 1;
                return new Drop();
            }
            // Null hands the path to the fixture's standard answers, such as the 500 for /error.
            return _pages.TryGetValue(r.Path, out var text) ? new Reply(200, text) : null;
        });
    }

    public void Dispose()
    {
        _web.Dispose();
        ServerUtil.allZoneDict.Clear();
        ServerUtil.limitDict.Clear();
        ServerUtil.allAreaList.Clear();
        // Must be null again for the next test: a document left here would be returned instead of
        // the one that test wants read.
        ServerUtil.recentLoginData = null;
        ServerUtil.TimeZone = null;
    }

    private void Outcome(object? self, bool ok)
    {
        Assert.Same(_self, self);
        _outcomes.Add(ok);
    }

    /// <summary>A zone document; each server is (id, name, opening time).</summary>
    private static string Zone(string name, int perArea, params (int Id, string Name, string St)[] servers) => JsonSerializer.Serialize(new
    {
        zone_name = name,
        pre_zone_count = perArea,
        servers = servers.Select(s => new { i = s.Id, n = s.Name, ip = "10.0.0.1", p = 7102, st = s.St, extra = "ignored" }),
        param_extra = "z",
    }, TestJson.Options);

    /// <summary>
    /// Servers(3, 30001) gives ids 30001 to 30003, named s30001 to s30003, opening on 1, 2 and 3
    /// January 2020. The day is k + 1, so a count above 31 would give dates that do not exist.
    /// </summary>
    private static (int, string, string)[] Servers(int count, int firstId = 1) =>
        Enumerable.Range(0, count).Select(k => (firstId + k, $"s{firstId + k}", $"2020-1-{k + 1}-0-0-0")).ToArray();

    private void ServeZone(string zone, string document) => _pages[$"/serverlist/{zone}.json"] = document;

    /// <summary>
    /// Waits for the first outcome of the test, so this has to be the test's first load; with an
    /// outcome already recorded it would return at once.
    /// </summary>
    private void LoadAll(string areaId)
    {
        ServerUtil.LoadAllServerData(areaId, UrlFormat, _web.Server.Root, Outcome, _self);
        _web.StepUntil(() => _outcomes.Count > 0);
    }

    /// <summary>
    /// Puts name and server ids of the areas in one string, for example "A1-10服:30002,30003", so
    /// that order and grouping are compared together.
    /// </summary>
    private static string Areas() => string.Join("|", ServerUtil.GetAllArea().Select(a => $"{a.area_name}:{string.Join(",", a.servers.Select(s => s.i))}"));

    [Fact]
    public void An_area_id_names_zones_in_order_of_first_mention_with_their_limits()
    {
        ServeZone("3", Zone("A", 10, Servers(3, 30001)));
        ServeZone("5", Zone("B", 10, Servers(2, 50001)));

        // Zone 3 has limit 2, and its second mention with 9 changes nothing; zone 5 names no limit
        // and gets 1; the part from the dollar sign on causes no request.
        LoadAll("3_2,5,3_9$x_7");

        Assert.Equal([true], _outcomes);
        Assert.Equal(["/serverlist/3.json", "/serverlist/5.json"], _web.Server.Received.Select(r => r.Path));
        Assert.All(_web.Server.Received, r => Assert.Matches(@"^r=\d+$", r.Query));
        Assert.Equal(["3", "5"], ServerUtil.allZoneDict.Keys);
        Assert.Equal(new Dictionary<string, int> { ["3"] = 2, ["5"] = 1 }, ServerUtil.limitDict);
        // Limit 2 keeps 30001 out of the area list, while the zone itself still holds all three
        // servers.
        Assert.Equal("A1-10服:30002,30003|B1-10服:50001,50002", Areas());
        Assert.Equal(3, ServerUtil.allZoneDict["3"].servers!.Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("0_0")]
    public void An_empty_area_id_fails_and_leaves_the_tables_alone(string areaId)
    {
        // An entry from before the call shows that the failing load neither clears nor replaces
        // the table.
        var kept = new SingleZoneData();
        ServerUtil.allZoneDict["1"] = kept;

        LoadAll(areaId);

        Assert.Equal([false], _outcomes);
        Assert.Same(kept, Assert.Single(ServerUtil.allZoneDict).Value);
        Assert.Empty(_web.Server.Received);
    }

    /// <summary>
    /// The second number in an area's name is the first plus the size minus one, whether or not the
    /// area is full: 11 + 10 - 1 = 20 with just two servers, 1 + 0 - 1 = 0, and 12 - 1 - 1 = 10.
    /// Size 0 puts all servers in one area, and -1 gives each server its own.
    /// </summary>
    [Theory]
    [InlineData(10, "S11-20服:11,12|S1-10服:1,2,3,4,5,6,7,8,9,10")]
    [InlineData(0, "S1-0服:1,2,3,4,5,6,7,8,9,10,11,12")]
    [InlineData(-1, "S12-10服:12|S11-9服:11|S10-8服:10|S9-7服:9|S8-6服:8|S7-5服:7|S6-4服:6|S5-3服:5|S4-2服:4|S3-1服:3|S2-0服:2|S1--1服:1")]
    public void Servers_are_grouped_into_areas_of_the_zone_size_newest_area_first(int perArea, string areas)
    {
        ServeZone("1", Zone("S", perArea, Servers(12)));

        LoadAll("1");

        Assert.Equal(areas, Areas());
    }

    [Fact]
    public void Unnamed_servers_are_named_after_the_zone_and_shared_between_zone_and_area()
    {
        ServeZone("2", Zone("S", 10, (20007, "", "2020-1-1-0-0-0"), (20008, "Named", "2020-1-1-0-0-0")));
        // Set before the load because the name is built while loading: it still reads 区 after the
        // old value is back. Dispose does not reset this static, hence the finally.
        ServerUtil.LANG_SERVER = "区";
        try { LoadAll("2"); }
        finally { ServerUtil.LANG_SERVER = "服"; }

        var zone = ServerUtil.allZoneDict["2"];
        // Id 20007 in the zone named S gives the number 7; a server that has a name keeps it.
        Assert.Equal(["S7区", "Named"], zone.servers!.Select(s => s.n));
        // Zone and area hold the same object, so a change made through one shows in the other.
        Assert.Same(zone.servers![0], ServerUtil.GetAllArea()[0].servers[0]);
        Assert.Equal(("10.0.0.1", 7102, 1, "z"), (zone.servers[0].ip, zone.servers[0].p, zone.servers[0].s, zone.param_extra));
    }

    [Fact]
    public void The_newest_server_has_the_greatest_timestamp_and_the_first_found_wins_a_tie()
    {
        // Servers 2, 3 and 4 open at the same moment, the last of them in another zone, so the
        // expected 2 shows that a later equal timestamp does not replace the one found.
        ServeZone("1", Zone("A", 10, (1, "a", "2020-1-1-0-0-0"), (2, "b", "2021-6-1-0-0-0"), (3, "c", "2021-6-1-0-0-0")));
        ServeZone("2", Zone("B", 10, (4, "d", "2021-6-1-0-0-0")));

        Assert.Null(ServerUtil.GetNewestServerData());
        LoadAll("1,2");

        Assert.Equal(2, ServerUtil.GetNewestServerData()!.i);
    }

    [Fact]
    public void A_server_stamped_before_1970_is_never_the_newest()
    {
        // One second before the epoch in UTC, which gives -1; it is the sole server, and still the
        // answer is null.
        ServeZone("1", Zone("A", 10, (1, "a", "1969-12-31-23-59-59")));

        LoadAll("1");

        Assert.Equal(-1, ServerUtil.allZoneDict["1"].servers![0].timestamp);
        Assert.Null(ServerUtil.GetNewestServerData());
    }

    [Fact]
    public void Network_failures_are_retried_until_the_document_arrives()
    {
        ServeZone("3", Zone("A", 10, Servers(1)));
        // Two drops and one success make the three requests counted below, with a single outcome
        // for each load.
        _drops["/serverlist/3.json"] = 2;
        _pages["/recent.json"] = """{"code":5,"start":[]}""";
        _drops["/recent.json"] = 2;

        LoadAll("3");
        ServerUtil.LoadRecentLoginData(_web.Server.Url("/recent.json"), Outcome, _self);
        _web.StepUntil(() => _outcomes.Count == 2);

        Assert.Equal([true, true], _outcomes);
        Assert.Equal(3, _web.Server.To("/serverlist/3.json").Length);
        Assert.Equal(3, _web.Server.To("/recent.json").Length);
        Assert.Equal(5, ServerUtil.recentLoginData!.code);
    }

    /// <summary>
    /// The cases are text that is not JSON, month 13, a time of three parts, a missing time, a null
    /// server, an id and an area size written as strings, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"zone_name":"B","pre_zone_count":10,"servers":[{"i":1,"st":"2020-13-1-0-0-0"}]}""")]
    [InlineData("""{"zone_name":"B","pre_zone_count":10,"servers":[{"i":1,"st":"2020-1-1"}]}""")]
    [InlineData("""{"zone_name":"B","pre_zone_count":10,"servers":[{"i":1}]}""")]
    [InlineData("""{"servers":[null]}""")]
    [InlineData("""{"zone_name":"B","pre_zone_count":10,"servers":[{"i":"1","st":"2020-1-1-0-0-0"}]}""")]
    [InlineData("""{"zone_name":"B","pre_zone_count":"10","servers":[]}""")]
    [InlineData("null")]
    public void A_bad_document_ends_the_load_keeping_the_zones_before_it(string document)
    {
        ServeZone("3", Zone("A", 10, Servers(1)));
        ServeZone("5", document);
        // This zone could be served, so the lack of a request for it shows that zones load one
        // after another and that the load stops at zone 5.
        ServeZone("9", Zone("C", 10, Servers(1)));

        LoadAll("3,5,9");

        Assert.Equal([false], _outcomes);
        Assert.Equal(["3"], ServerUtil.allZoneDict.Keys);
        Assert.Empty(_web.Server.To("/serverlist/9.json"));
    }

    [Fact]
    public void Recent_servers_are_the_loaded_servers_of_the_recent_logins_in_their_order()
    {
        ServeZone("1", Zone("A", 10, Servers(3, 10001)));
        // Id 99999 belongs to no loaded server and is left out of the result; the other two keep
        // the order of this list, not that of the zone.
        _pages["/recent.json"] = """
            {"code":0,"zone":"1_1","start":[{"id":"10003"},{"id":"99999"},{"id":"10001","param_extra":"p"}],
             "newZoneServerList":"n","district":"d|1","notice_last_update_time":"t","param_extra":"e","other":1}
            """;
        LoadAll("1");

        ServerUtil.LoadRecentLoginData(_web.Server.Url("/recent.json"), Outcome, _self);
        _web.StepUntil(() => _outcomes.Count == 2);

        // The load has already set the data, so the "{}" passed here is not read.
        var recent = ServerUtil.GetRecentLoginData("{}");
        Assert.Equal(("1_1", "n", "d|1", "t", "e", "p"), (recent.zone, recent.newZoneServerList, recent.district, recent.notice_last_update_time, recent.param_extra, recent.start![2].param_extra));
        Assert.Equal([10003, 10001], ServerUtil.GetAllRecentServerData().Select(s => s.i));
        // Server 10002 is not among the recent logins: the lookup goes through all loaded servers.
        Assert.Same(ServerUtil.allZoneDict["1"].servers![1], ServerUtil.GetRecentServerData("10002"));
        Assert.Null(ServerUtil.GetRecentServerData("10004"));
        Assert.Throws<FormatException>(() => ServerUtil.GetRecentServerData("abc"));
    }

    [Fact]
    public void Without_a_recent_login_document_the_default_one_is_used()
    {
        // With no data set, this call also stores the default document, which the next assertion
        // reads.
        Assert.Empty(ServerUtil.GetAllRecentServerData());

        Assert.Equal("中国|0|广东省|广州市|移动", ServerUtil.recentLoginData!.district);
    }

    /// <summary>
    /// Names match by exact case, so "Zone" and "ID" are ignored, and the last of two equal names
    /// wins. Strings and 5.0 are refused for an int, a number for a string, and trailing commas and
    /// comments altogether.
    /// </summary>
    [Theory]
    [InlineData("""{"code":5,"Zone":"x","zone":"z","start":[{"id":"7","ID":"8"}],"district":"d"}""", "5|z|7|d")]
    [InlineData("""{"code":1,"code":2}""", "2|||")]
    [InlineData("""{"code":"5"}""", "The JSON value could not be converted to System.Int32. Path: $.code | LineNumber: 0 | BytePositionInLine: 11.")]
    [InlineData("""{"code":5.0}""", "The JSON value could not be converted to System.Int32. Path: $.code | LineNumber: 0 | BytePositionInLine: 11.")]
    [InlineData("""{"start":[{"id":7}]}""", "The JSON value could not be converted to System.String. Path: $.start[0].id | LineNumber: 0 | BytePositionInLine: 17.")]
    [InlineData("""{"code":5,}""", "The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. Path: $ | LineNumber: 0 | BytePositionInLine: 10.")]
    [InlineData("""{"code":5/* c */}""", "'/' is invalid after a value. Expected either ',', '}', or ']'. Path: $ | LineNumber: 0 | BytePositionInLine: 9.")]
    public void A_recent_login_document_reads_names_as_written_and_numbers_as_numbers(string document, string read)
    {
        string actual;
        try
        {
            // The document is read because recentLoginData is null at the start of the test. A
            // parse error becomes the text to compare, so one theory covers both results.
            var data = ServerUtil.GetRecentLoginData(document);
            actual = $"{data.code}|{data.zone}|{string.Join(",", (data.start ?? []).Select(e => e.id))}|{data.district}";
        }
        catch (JsonException e) { actual = e.Message; }
        Assert.Equal(read, actual);
    }

    [Fact]
    public void A_recent_login_document_that_does_not_parse_fails_and_keeps_the_last_one()
    {
        var last = ServerUtil.recentLoginData = new RecentLoginData();
        _pages["/recent.json"] = "<html>";

        ServerUtil.LoadRecentLoginData(_web.Server.Url("/recent.json"), Outcome, _self);
        _web.StepUntil(() => _outcomes.Count == 1);

        Assert.Equal([false], _outcomes);
        Assert.Same(last, ServerUtil.recentLoginData);
    }

    [Fact]
    public void A_posted_server_list_adds_a_zone_without_a_limit()
    {
        ServeZone("1", Zone("A", 10, Servers(1)));
        // Limit 5 hides the sole server of zone 1, so the area list at the end holds the posted
        // zone alone, which has no limit and shows all three servers.
        LoadAll("1_5");
        _pages["/vest"] = Zone("V", 2, Servers(3, 70001));

        ServerUtil.RequestServerlistForVest("7", _web.Server.Url("/vest"), "uid=1&pkg=v", Outcome, _self);
        _web.StepUntil(() => _outcomes.Count == 2);

        Assert.Equal([true, true], _outcomes);
        Assert.Equal([("uid", "1"), ("pkg", "v")], WebFixture.Fields(_web.Server.To("/vest").Single()));
        Assert.Equal(["1", "7"], ServerUtil.allZoneDict.Keys);
        Assert.Equal("V3-4服:70003|V1-2服:70001,70002", Areas());
    }

    /// <summary>
    /// The first path answers with status 500, the second with valid JSON that is an array instead
    /// of an object.
    /// </summary>
    [Theory]
    [InlineData("/error", "k=v")]
    [InlineData("/vest-bad", "k=v")]
    public void A_failed_posted_server_list_reports_false(string path, string paramData)
    {
        _pages["/vest-bad"] = "[]";

        ServerUtil.RequestServerlistForVest("7", _web.Server.Url(path), paramData, Outcome, _self);
        _web.StepUntil(() => _outcomes.Count == 1);

        Assert.Equal([false], _outcomes);
        Assert.Empty(ServerUtil.allZoneDict);
    }

    [Fact]
    public void A_posted_server_list_without_form_text_sends_nothing_and_never_calls_back()
    {
        ServerUtil.RequestServerlistForVest("7", _web.Server.Url("/vest"), "", Outcome, _self);
        // Waits for a later request to complete, so the empty results below do not merely mean
        // that the test looked too early.
        _web.Settle();

        Assert.Empty(_web.Server.To("/vest"));
        Assert.Empty(_outcomes);
    }

    /// <summary>
    /// Midnight at +8 comes 8 * 3600 = 28800 seconds before the UTC epoch. 18:00 at +8 and 10:00 in
    /// UTC are the same instant, and text after the sixth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("1970-1-1-0-0-0", 0, 0L)]
    [InlineData("1970-1-1-0-0-0", 8, -28800L)]
    [InlineData("2020-5-1-10-0-0-extra", 0, 1588327200L)]
    [InlineData("2020-5-1-18-0-0", 8, 1588327200L)]
    public void A_timestamp_reads_the_time_in_the_device_zone(string text, int offsetHours, long seconds)
    {
        ServerUtil.TimeZone = offsetHours == 0 ? TimeZoneInfo.Utc : UtcPlus8;

        Assert.Equal(seconds, ServerUtil.ParseTimestamp(text));
    }

    [Fact]
    public void The_device_zone_is_the_local_one_unless_set()
    {
        ServerUtil.TimeZone = null;

        Assert.Equal(new DateTimeOffset(new DateTime(2020, 5, 1, 10, 0, 0, DateTimeKind.Local)).ToUnixTimeSeconds(), ServerUtil.ParseTimestamp("2020-5-1-10-0-0"));
    }

    /// <summary>
    /// Five parts, a part that is no number, and month 13 may raise different exception types, so
    /// any is accepted.
    /// </summary>
    [Theory]
    [InlineData("2020-5-1-10-0")]
    [InlineData("2020-x-1-10-0-0")]
    [InlineData("2020-13-1-10-0-0")]
    public void A_timestamp_that_is_not_a_time_raises(string text) =>
        Assert.ThrowsAny<Exception>(() => ServerUtil.ParseTimestamp(text));
}
