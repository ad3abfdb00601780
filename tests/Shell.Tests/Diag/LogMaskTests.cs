using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Diag;

public sealed class LogMaskTests
{
    public static TheoryData<string, string> Lines => new()
    {
        // key=value pairs in lines, forms and "key;value" lists
        { "channel_userid=42\ntoken=abc\nlevel=3", "channel_userid=42\ntoken=***\nlevel=3" },
        { "uid=1&Sign=ff00&php_auth_key=k&amount=6", "uid=1&Sign=***&php_auth_key=***&amount=6" },
        { "0;SESSION=s;user=u", "0;SESSION=***;user=u" },
        { "IOS OnMessage:99;session_key;abc", "IOS OnMessage:99;session_key;***" },
        // spaces around "=", and "key: value"
        { "login token = abc, user = u", "login token = ***, user = u" },
        { "{password = 'p w', user = 'u'}", "{password = '***', user = 'u'}" },
        { "Authorization: Bearer abc.def\nHost: h", "Authorization: ***\nHost: h" },
        // JSON: strings with escapes, bare values, every element of an array, single quotes
        { "{\"password\": \"p\\\"w\", \"user\":\"u\", \"secretId\":12}", "{\"password\": \"***\", \"user\":\"u\", \"secretId\":\"***\"}" },
        { "{\"token\": [\"first\", \"second\"], \"n\": 1}", "{\"token\": \"***\", \"n\": 1}" },
        { "{'ticket': 'abc', 'user': 'u'}", "{'ticket': '***', 'user': 'u'}" },
        // XML elements and attributes
        { "<pay><sign>abc</sign><order>7</order></pay>", "<pay><sign>***</sign><order>7</order></pay>" },
        { "<login user=\"u\" token=\"abc\"/>", "<login user=\"u\" token=\"***\"/>" },
        // URL-encoded forms, and a query string inside another key's value
        { "body=uid%3D1%26sign%3Dabc%26n%3D2", "body=uid%3D1%26sign%3D***%26n%3D2" },
        { "request_url=http://host/pay?order=7&sign=abc", "request_url=http://host/pay?order=7&sign=***" },
        { "request_url=http://host/pay?sign=abc\norder=7", "request_url=http://host/pay?sign=***\norder=7" },
        { "http://pay/notify?ticket=t1\norder=7", "http://pay/notify?ticket=***\norder=7" },
        { "q=token%3Dabc%26user%3Du", "q=token%3D***%26user%3Du" },
        { "redirect=http%3A%2F%2Fh%2Fpay%3Fsign%3Dab%2Bc%26n%3D2", "redirect=http%3A%2F%2Fh%2Fpay%3Fsign%3D***%26n%3D2" },
        // URL-encoded JSON: strings, bare values and arrays, as in a form field carrying a JSON body
        { "body=%7B%22token%22%3A%22a%20b%22%2C%22user%22%3A%22u%22%7D", "body=%7B%22token%22%3A%22***%22%2C%22user%22%3A%22u%22%7D" },
        { "body=%7B%22user%22%3A%22u%22%2C%20%22secretId%22%3A%2012%7D", "body=%7B%22user%22%3A%22u%22%2C%20%22secretId%22%3A%20%22***%22%7D" },
        { "body=%7B%22Ticket%22%3A%5B%22t1%22%2C%22t2%22%5D%2C%22n%22%3A1%7D", "body=%7B%22Ticket%22%3A%22***%22%2C%22n%22%3A1%7D" },
        { "body=%7b%27password%27%3a%27p%27%7d", "body=%7b%27password%27%3a%27***%27%7d" },
        // a secret word as a whole part of a key name: snake, kebab, header and camel case, acronyms, digits
        { "password=p1, api_key=k2, session-token=t3, X-Auth-Token: t4, authKey=k5", "password=***, api_key=***, session-token=***, X-Auth-Token: ***, authKey=***" },
        { "APIKey=k1\nmd5Key: k2\nSESSION_ID=s3\nrefresh.token=t4\nJSESSIONID=j5", "APIKey=***\nmd5Key: ***\nSESSION_ID=***\nrefresh.token=***\nJSESSIONID=***" },
        { "{\"sessionId\": 7, \"user\": {\"authToken\": \"t\"}}", "{\"sessionId\": \"***\", \"user\": {\"authToken\": \"***\"}}" },
        // nothing secret: unchanged, a word that only contains a secret one included, and source locations
        { "hotkey: F5, monkey=King, player_keys=3, sessions: 2, authored by: Ann", "hotkey: F5, monkey=King, player_keys=3, sessions: 2, authored by: Ann" },
        { "{\"tokens\": 50, \"keyboard\": \"qwerty\", \"signal\": 3}", "{\"tokens\": 50, \"keyboard\": \"qwerty\", \"signal\": 3}" },
        { "at Game.DevSession.Run() in /src/DevSession.cs:42", "at Game.DevSession.Run() in /src/DevSession.cs:42" },
        { "at Game.Login() in /src/Auth.cs:line 7\nLua/Net/Session.lua:12: in function 'send'", "at Game.Login() in /src/Auth.cs:line 7\nLua/Net/Session.lua:12: in function 'send'" },
        { "note=a=b", "note=a=b" },
        { "no script_public_key is configured", "no script_public_key is configured" },
        { "", "" },
    };

    /// <summary>Every shape, logged for real: the console hook, the callbacks and the log file all see the masked text.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Secret_values_are_masked_before_any_log_output_sees_them(string text, string masked)
    {
        using var file = new LogFileScope();
        using var engine = new EngineLogCapture();
        var seen = new List<string>();
        LogCallback callback = (message, _, _) => { lock (seen) seen.Add(message); };
        Log.AddLogCallback(callback);
        try { Log.Debug(text); }
        finally { Log.RemoveLogCallback(callback); }

        Assert.Contains(masked, engine.Texts);
        Assert.Contains(masked, seen);
        Assert.Contains("] " + masked + "\n", file.ReadLog());
    }
}
