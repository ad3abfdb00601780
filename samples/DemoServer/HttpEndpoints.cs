using System.Text;
using Microsoft.AspNetCore.Http;

namespace GameShell.DemoServer;

/// <summary>The HTTP side: server lists, recent logins, the error report, pay notices, the notice file, geolocation, the CDN.</summary>
public static class HttpEndpoints
{
    private static readonly string[] SecretWords = ["token", "sign", "password", "secret", "key", "session", "ticket", "auth"];

    public const string DefaultNotice =
        "【更新公告】\n亲爱的冒险者：\n1. 新增“星河”大区，欢迎前来开拓。\n2. 背包整理功能上线。\n3. Fixed a display issue in chat emotes.\n祝您游戏愉快！";

    public static void Map(WebApplication app, ServerOptions options, ServerDirectory directory)
    {
        app.MapGet("/serverlist/{zone}.json", (string zone) =>
        {
            ServerLog.Write("http", $"GET serverlist zone={zone}");
            return directory.HasZone(zone) ? Results.Json(directory.Zone(zone)) : Results.NotFound();
        });
        app.MapGet("/recent/{account}.json", (string account) =>
        {
            ServerLog.Write("http", $"GET recent account={account}");
            return Results.Json(directory.Recent(account));
        });
        app.MapPost("/loginerrreport.php", async (HttpRequest req) =>
        {
            ServerLog.Write("http", $"POST loginerrreport {await FormText(req)}");
            return Results.Text("ok");
        });
        app.MapPost("/interface/charge/common", async (HttpRequest req) =>
        {
            ServerLog.Write("http", $"POST pay {await FormText(req)}");
            return Results.Text("success");
        });
        app.MapGet("/notice.txt", () =>
        {
            ServerLog.Write("http", "GET notice");
            var text = options.NoticeFile != null && File.Exists(options.NoticeFile) ? File.ReadAllText(options.NoticeFile) : DefaultNotice;
            return Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);
        });
        app.MapGet("/v3/ip", (HttpRequest req, string? ip) =>
        {
            bool authorised = req.Headers.Authorization.ToString() == "APPCODE " + options.AppCode;
            ServerLog.Write("http", $"GET geolocation ip={ip} authorised={authorised}");
            if (!authorised) return Results.Json(new { code = 403, msg = "Unauthorized AppCode" }, statusCode: 403);
            return Results.Json(new { code = 0, data = new { ip = ip ?? "", country = "中国", province = "广东省", city = "广州市", isp = "移动" } });
        });
        app.MapGet("/cdn/{**path}", (string path) =>
        {
            ServerLog.Write("http", $"GET cdn {path}");
            if (options.CdnDir == null) return Results.NotFound();
            var full = Path.GetFullPath(Path.Combine(options.CdnDir, path));
            // Only files inside the CDN folder are served.
            if (!full.StartsWith(options.CdnDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Results.NotFound();
            return Results.File(full, "application/octet-stream");
        });
    }

    private static async Task<string> FormText(HttpRequest req)
    {
        if (!req.HasFormContentType) return "(no form)";
        var form = await req.ReadFormAsync();
        return string.Join("&", form.Select(kv => $"{kv.Key}={(IsSecret(kv.Key) ? "***" : kv.Value.ToString())}"));
    }

    private static bool IsSecret(string key) => SecretWords.Any(w => key.Contains(w, StringComparison.OrdinalIgnoreCase));
}
