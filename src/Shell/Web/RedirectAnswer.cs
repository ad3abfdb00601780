namespace GameShell.Web;

/// <summary>
/// Says why an HTTP client handed back a redirect instead of following it: it had followed as many as it may (a loop,
/// or too long a chain), or the redirect leads where it is never followed (from https to http, or off the web).
/// </summary>
public static class RedirectAnswer
{
    /// <summary>Null when the response is no redirect; else the reason, naming the limit of <paramref name="maxRedirects"/>.</summary>
    public static string? Problem(HttpResponseMessage response, int maxRedirects)
    {
        int code = (int)response.StatusCode;
        if (code is < 300 or >= 400 || response.Headers.Location is not { } location) return null;
        var from = response.RequestMessage?.RequestUri;
        var to = from != null && !location.IsAbsoluteUri ? new Uri(from, location) : location;
        var answer = $"the server answered {code} {response.ReasonPhrase}";
        if (!to.IsAbsoluteUri || to.Scheme is not ("http" or "https") || (from?.Scheme == "https" && to.Scheme == "http"))
            return $"{answer}, a redirect to {to} that is not followed";
        return $"{answer} after {maxRedirects} redirects, the most that are followed: a redirect loop or too long a chain (the last to {to})";
    }
}
