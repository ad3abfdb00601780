/*
 * Tests SDKInterface from login to payment against the desktop activity, with a loopback HTTP
 * server playing the center server. Start builds the SdkScripts fixture and then calls InitSDK;
 * the tests call SDKInterface, step the host so that answers from the activity are delivered, and
 * read what the fixture recorded. Events holds dispatched events, Calls the script functions
 * invoked, and DebugLines the log. A rule that recurs throughout is that secrets are masked in the
 * log but reach the scripts and the server unchanged.
 */
using System.Net;
using System.Net.Sockets;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Net;
using GameShell.Platform;
using GameShell.Shell.Tests.Web;
using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.Shell.Tests.Platform;

public sealed class SDKInterfaceTests : IDisposable
{
    private readonly LoopbackHttpServer _center = new(_ => new Reply(200, "success"));
    /// <summary>
    /// Stays null in tests that never call Start, which is why Dispose uses a null-conditional
    /// call.
    /// </summary>
    private SdkScripts? _sdk;

    public void Dispose()
    {
        _sdk?.Dispose();
        _center.Dispose();
    }

    /// <summary>
    /// The fixture must be in place before InitSDK, which reads its settings only once.
    /// </summary>
    private SdkScripts Start(bool useSdk)
    {
        _sdk = new SdkScripts(useSdk, "http://" + _center.Root);
        SDKInterface.InitSDK();
        return _sdk;
    }

    /// <summary>
    /// Polls in 5 ms slices and steps a frame between them, so work that needs frames keeps moving.
    /// After 15 seconds it returns without an error, and the caller's own assertion reports the
    /// missing request. Start must have been called.
    /// </summary>
    private void WaitForRequests(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (_center.Received.Count < count && DateTime.UtcNow < until)
        {
            SpinWait.SpinUntil(() => _center.Received.Count >= count, 5);
            _sdk!.Step();
        }
    }

    [Fact]
    public void InitSDK_reads_the_settings_once_and_creates_the_message_object()
    {
        var sdk = Start(useSdk: true);
        // The repeated call must not create a second message object; the Single check below would
        // fail if it did.
        SDKInterface.InitSDK();

        Assert.True(SDKInterface.useSdk);
        Assert.Equal("desktop", SDKInterface.platformType);
        Assert.NotNull(SDKInterface.luaSDKInterface);
        // The object has to outlive a scene load, since the activity's answers are addressed to it
        // by name.
        sdk.Host.Runtime.LoadScene();
        sdk.Step();
        Assert.Equal("SDKInterface", Assert.Single(Component.FindAll<SDKInterface>()).SceneObject.Name);
    }

    [Fact]
    public void Without_the_sdk_login_succeeds_at_once_and_logout_pay_and_role_do_nothing()
    {
        var sdk = Start(useSdk: false);

        SDKInterface.Login("");
        // No frame has been stepped yet: without the SDK the success event is dispatched inside
        // Login itself.
        Assert.Equal(["SDK_LOGIN_SUCCESS|nil"], sdk.Events);
        SDKInterface.Logout("x");
        SDKInterface.Pay();
        SDKInterface.SubmitRole(1);
        sdk.Step(3);

        // Three frames later there is still just the one login event, so no late answer arrived
        // from the activity.
        Assert.Equal(["SDK_LOGIN_SUCCESS|nil"], sdk.Events);
        Assert.Empty(sdk.Calls);
        Assert.Null(sdk.ServerVar<string>("userID"));
        Assert.DoesNotContain(sdk.DebugLines, l => l.StartsWith("desktop SDK", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_sdk_free_form_calls_and_photos_still_reach_the_activity()
    {
        var sdk = Start(useSdk: false);

        SDKInterface.CallFunction("open_url", false);
        // The second argument selects the static variant, which logs its own line, and a null
        // parameter is accepted.
        SDKInterface.CallFunction(null, true);
        SDKInterface.TakePhoto(null);
        sdk.Step();

        Assert.Contains("desktop SDK: CallFunction: open_url", sdk.DebugLines);
        Assert.Contains("desktop SDK: static CallFunction", sdk.DebugLines);
        Assert.Equal(["GET_ALBUM_PHOTO|"], sdk.Events);
        Assert.Contains("回调选中照片", sdk.DebugLines);
    }

    [Fact]
    public void A_desktop_login_fills_the_server_variables_and_dispatches_success_with_the_token_masked_in_the_log()
    {
        var sdk = Start(useSdk: true);

        SDKInterface.Login("");
        // Login clears userID to an empty string at once, while the real value and the success
        // event arrive with the next step. Without the SDK the variable stays null.
        Assert.Equal("", sdk.ServerVar<string>("userID"));
        Assert.Empty(sdk.Events);
        sdk.Step();

        Assert.Equal("tester", sdk.ServerVar<string>("userID"));
        var data = sdk.ServerVar<Dictionary<string, string>>("sdkLoginData")!;
        Assert.Equal(["channel_userid", "token"], data.Keys);
        Assert.Equal(["SDK_LOGIN_SUCCESS|nil"], sdk.Events);
        Assert.Contains("LoginResult = channel_userid=tester\ntoken=***", sdk.DebugLines);
        // The token is looked up in the login data rather than hard-coded, so the check works for
        // whatever value the desktop login produced.
        Assert.DoesNotContain(sdk.DebugLines, l => l.Contains(data["token"], StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_result_sets_the_user_and_the_login_data_and_an_empty_one_only_logs()
    {
        var sdk = Start(useSdk: true);

        // An empty result stops after logging: no event and no login data. The next call shows the
        // normal path, where each line becomes a pair and channel_userid also becomes userID.
        SDKInterface.LoginResult("");
        Assert.Empty(sdk.Events);
        SDKInterface.LoginResult("channel_userid=42\nlevel=3");

        Assert.Equal("42", sdk.ServerVar<string>("userID"));
        Assert.Equal(new Dictionary<string, string> { ["channel_userid"] = "42", ["level"] = "3" }, sdk.ServerVar<Dictionary<string, string>>("sdkLoginData"));
        Assert.Equal(["SDK_LOGIN_SUCCESS|nil"], sdk.Events);
        Assert.Contains("LoginResult = ", sdk.DebugLines);
    }

    /// <summary>
    /// Each row holds a handler name, the call to make and the masked log line expected. The calls
    /// are delegates because they may run only after Start. The rows vary the notation around the
    /// secret: key=value, a colon, JSON and a query string.
    /// </summary>
    public static TheoryData<string, Action, string> HandlerLines => new()
    {
        { "LogoutResult", () => SDKInterface.LogoutResult("token=t0ken"), "LogoutResult = token=***" },
        { "ExitResult", () => SDKInterface.ExitResult("session: t0ken"), "ExitResult = session: ***" },
        { "PermissionsResult", () => SDKInterface.PermissionsResult("{\"ticket\": \"t0ken\"}"), "PermissionsResult = {\"ticket\": \"***\"}" },
        { "playerInfo", () => SDKInterface.SubmitRole(7), "playerInfo--------\nrole=hero\nauth_key=***" },
        { "CallFunction", () => SDKInterface.CallFunction("open?sign=t0ken", false), "sdk CallFunction------param=open?sign=***" },
    };

    [Theory]
    [MemberData(nameof(HandlerLines))]
    public void Handler_lines_reach_the_log_with_their_secrets_masked_and_the_scripts_with_them_intact(string handler, Action call, string line)
    {
        var sdk = Start(useSdk: true);
        call();
        sdk.Step();
        Assert.Contains(line, sdk.DebugLines);
        Assert.DoesNotContain(sdk.DebugLines, l => l.Contains("t0ken") || l.Contains("r0le"));
        // Only the logout row checks the script side, where the token must arrive unmasked.
        if (handler == "LogoutResult") Assert.Equal(["Logout:token=t0ken"], sdk.Calls);
    }

    [Fact]
    public void A_desktop_payment_posts_the_login_data_and_the_result_to_the_center_server()
    {
        var sdk = Start(useSdk: true);
        // These pairs are kept and lead the payment request, ahead of the order result and the
        // scripts' pay information.
        SDKInterface.LoginResult("uid=1\nsession_token=tok");

        SDKInterface.Pay();
        sdk.Step();
        WaitForRequests(1);

        var notice = _center.To("/interface/charge/common").Single();
        var fields = WebFixture.Fields(notice);
        Assert.Equal(["uid", "session_token", "order_id", "pay_result", "item", "price", "sign"], fields.Select(f => f.Name));
        // The signature is posted in clear, as the server needs it, while the log line below shows
        // only ***. The order id is left out of the comparison.
        Assert.Equal(("1", "tok", "success", "s3cr3t"), (fields[0].Value, fields[1].Value, fields[3].Value, fields[6].Value));
        Assert.Equal(["GetPayInfo"], sdk.Calls);
        Assert.Contains("payInfo--------\nitem=gem\nprice=6\nsign=***", sdk.DebugLines);
        // && binds tighter than ||, so a line fails if it holds the signature, or if it holds
        // "tok" without a masked token. The exception is needed because "tok" is also the start of
        // the key "token".
        Assert.DoesNotContain(sdk.DebugLines, l => l.Contains("s3cr3t", StringComparison.Ordinal) || l.Contains("tok", StringComparison.Ordinal) && !l.Contains("token=***", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pay_result_keeps_ampersands_and_equals_signs_inside_its_values_and_may_name_the_address()
    {
        var sdk = Start(useSdk: true);
        SDKInterface.LoginResult("uid=1&2");

        // Pairs are separated by line breaks and split at the first equals sign, so order becomes
        // "7&x=1" and note becomes "a=b". request_url replaces the default address and is not sent
        // as a field.
        SDKInterface.PayResult("request_url=http://" + _center.Root + "/pay/notify\norder=7&x=1\nnote=a=b\nsign=zz");
        WaitForRequests(1);

        Assert.Equal([("uid", "1&2"), ("order", "7&x=1"), ("note", "a=b"), ("sign", "zz")], WebFixture.Fields(_center.To("/pay/notify").Single()));
        // The log joins the pairs with plain ampersands, which is ambiguous to read back; the
        // decoded fields above are what prove the values were escaped on the wire.
        Assert.Contains("http://" + _center.Root + "/pay/notify\nuid=1&2&order=7&x=1&note=a=b&sign=***", sdk.DebugLines);
    }

    [Fact]
    public void A_pay_result_without_any_pairs_sends_nothing()
    {
        var sdk = Start(useSdk: true);

        SDKInterface.PayResult("");
        // An address alone is not enough: with no login data and no other pair there is nothing to
        // post.
        SDKInterface.PayResult("request_url=http://" + _center.Root + "/pay/notify");
        var done = false;
        // Absence is hard to observe directly, so a later request serves as a marker. Once its
        // callback has run, the server should have received that one path only.
        GameShell.Web.HttpUtil.Get("http://" + _center.Root + "/settle", (_, _, _) => done = true);
        while (!done) { SpinWait.SpinUntil(() => _center.Received.Count > 0, 5); sdk.Step(); }

        Assert.Equal(["/settle"], _center.Received.Select(r => r.Path));
    }

    [Fact]
    public void Logout_exit_and_permission_answers_reach_the_script_module()
    {
        var sdk = Start(useSdk: true);

        SDKInterface.Logout("manual");
        EnginePlugin.GetPermissions(2);
        sdk.Step();
        // An empty logout answer adds no script call, whereas an empty exit answer does. That is
        // why four actions leave three entries: "Logout:1" comes from the Logout call above.
        SDKInterface.LogoutResult("");
        SDKInterface.ExitResult("");

        Assert.Equal(["Logout:1", "PermissionsEvents:permission=2\ngranted=1", "Exit:"], sdk.Calls);
    }

    [Theory]
    [InlineData(1, "GetPlayerInfo:1", true)]
    [InlineData(0, "GetPlayerInfo:0", false)]
    public void A_role_report_goes_to_the_activity_unless_the_scripts_give_no_text(int submitType, string call, bool reported)
    {
        var sdk = Start(useSdk: true);

        SDKInterface.SubmitRole(submitType);

        // The scripts are asked in both cases; for 0 they return no text, so nothing is passed on
        // to the activity.
        Assert.Equal([call], sdk.Calls);
        Assert.Equal(reported, sdk.DebugLines.Contains("desktop SDK: role info: role=hero"));
    }

    /// <summary>
    /// The message is split at underscores: "level_3_extra" sets level to "3" and drops the rest,
    /// while a message without an underscore names a variable with no value.
    /// </summary>
    [Theory]
    [InlineData("level_3_extra", "level", "3")]
    [InlineData("nounderscore", "nounderscore", null)]
    public void Other_info_sets_the_server_variable_it_names(string message, string name, string? value)
    {
        var sdk = Start(useSdk: true);

        // Sent by object and method name, the same route an activity answer takes, so renaming
        // either would break delivery.
        sdk.Host.Runtime.SendMessage("SDKInterface", "SDKCallback_OtherInfoResult", message);

        Assert.Equal(value, sdk.ServerVar<string>(name));
    }

    /// <summary>
    /// The number before the first semicolon picks the action: 0 is a login result, 2 a logout, 99
    /// sets a variable, and 7 only logs. The last column packs the expected variable, events and
    /// script calls, separated by bars.
    /// </summary>
    [Theory]
    [InlineData("0;channel_userid=9\ntoken=abc", "IOS OnMessage:0;channel_userid=9\ntoken=***", "userID=9|SDK_LOGIN_SUCCESS|nil|")]
    [InlineData("2;anything", "IOS OnMessage:2;anything", "|Logout:1")]
    [InlineData("99;level;5", "IOS OnMessage:99;level;5", "level=5||")]
    [InlineData("99;session_key;abc", "IOS OnMessage:99;session_key;***", "session_key=abc||")]
    [InlineData("7;ignored", "IOS OnMessage:7;ignored", "||")]
    public void Coded_messages_log_their_text_masked_and_act_by_code(string info, string line, string outcome)
    {
        var sdk = Start(useSdk: true);
        var component = Component.FindAll<SDKInterface>().Single();

        component.OnMessage(info);

        // An event may contain a bar itself, so the first piece is the variable, the last the
        // calls, and everything between is rejoined. "userID=9|SDK_LOGIN_SUCCESS|nil|" gives
        // userID=9, the event "SDK_LOGIN_SUCCESS|nil" and no calls.
        var pieces = outcome.Split('|');
        var variable = pieces[0].Split('=');
        if (variable.Length == 2) Assert.Equal(variable[1], sdk.ServerVar<string>(variable[0]));
        Assert.Equal(string.Join("|", pieces.Skip(1).Take(pieces.Length - 2)), string.Join("|", sdk.Events));
        Assert.Equal(pieces[^1], string.Join("|", sdk.Calls));
        Assert.Contains(line, sdk.DebugLines);
        Assert.DoesNotContain(sdk.DebugLines, l => l.Contains("abc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_coded_message_without_a_number_raises()
    {
        Start(useSdk: true);

        // The text before the semicolon is parsed as a number, so "login" raises to the caller
        // instead of being ignored like an unknown code.
        Assert.Throws<FormatException>(() => Component.FindAll<SDKInterface>().Single().OnMessage("login;x"));
    }

    [Fact]
    public void A_device_message_for_IPv6_makes_the_next_socket_an_IPv6_one()
    {
        var sdk = Start(useSdk: true);
        // Port 0 lets the system choose a free port, which is read back from the listener when
        // connecting.
        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        listener.Start();
        var connection = new SocketConnection("main", (_, _, _) => { });
        try
        {
            // Code 1 carries device information separated by tildes: model, system version, uid,
            // available memory and network type. It must arrive before Connect, because the
            // socket's address family follows the stored isIpv4 value.
            Component.FindAll<SDKInterface>().Single().OnMessage("1;M~13~u~2048~IPv6");
            connection.Connect("::1", ((IPEndPoint)listener.LocalEndpoint).Port);

            Assert.Equal(("M", "13", "u", 2048, false), (Global.phoneInfo.model, Global.phoneInfo.systemVersion, Global.phoneInfo.uid, Global.phoneInfo.availableMemory, Global.phoneInfo.isIpv4));
            Assert.Equal(AddressFamily.InterNetworkV6, connection.socket!.AddressFamily);
        }
        finally
        {
            connection.Close(0);
        }
    }

    /// <summary>
    /// The comparison is case-sensitive, so "ipv4" counts as not IPv4.
    /// </summary>
    [Theory]
    [InlineData("M~13~u~2048~IPv4", true)]
    [InlineData("M~13~u~2048~ipv4", false)]
    public void Only_an_IPv4_network_keeps_IPv4_sockets(string info, bool ipv4)
    {
        // phoneInfo is global and would affect sockets opened by later tests, so it is restored
        // even if the assertion fails.
        var saved = Global.phoneInfo;
        try
        {
            SDKInterface.InitPhoneInfo(info);
            Assert.Equal(ipv4, Global.phoneInfo.isIpv4);
        }
        finally { Global.phoneInfo = saved; }
    }
}
