using System.Text;
using GameShell.Resources;

namespace GameShell.Web;

/// <summary>
/// Blocking look-ups on the caller's thread: where an IP address is, from the geolocation service named by
/// the settings, and the text of any address. The answers are handed to the scripts as they come.
/// </summary>
public static class LocationUtil
{
    public const string path = "/v3/ip";
    public const string method = "GET";
    private const string DefaultHost = "http://127.0.0.1:7180";
    private const string DefaultAppcode = "a17b05c6d2f83e9a4b7c16d05e2f9a38";

    /// <summary>Scheme and host of the geolocation service: the "location_host" setting.</summary>
    public static string host => GameConfig.Setting("location_host", DefaultHost);

    /// <summary>The account's credential for the service: the "location_appcode" setting. Never logged.</summary>
    public static string appcode => GameConfig.Setting("location_appcode", DefaultAppcode);

    /// <summary>The service's answer for <paramref name="ip"/>, an HTTP error answer included; no answer at all raises.</summary>
    public static string GetLocationInfoByIp(string ip)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), host + path + "?" + "ip=" + ip);
        request.Headers.TryAddWithoutValidation("Authorization", "APPCODE " + appcode);
        using var deadline = new CancellationTokenSource(PlatformHttp.DefaultRequestTimeout);
        using var response = PlatformHttp.Client.Send(request, deadline.Token);
        return ReadText(response);
    }

    /// <summary>The body at <paramref name="url"/>, or the empty text on any web error.</summary>
    public static string GetUrlInfo(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var deadline = new CancellationTokenSource(PlatformHttp.DefaultRequestTimeout);
            using var response = PlatformHttp.Client.Send(request, deadline.Token);
            PlatformHttp.EnsureSuccess(response);
            return ReadText(response);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return string.Empty;
        }
    }

    private static string ReadText(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
