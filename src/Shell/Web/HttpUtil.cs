using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Web;
using GameShell.Timers;

namespace GameShell.Web;

/// <summary>
/// Every HTTP request of the shell and the scripts. Three families: engine requests awaited by per-frame
/// tasks on the time manager, whose callbacks run on the main thread (<see cref="Get"/>, <see cref="Post"/>,
/// <see cref="TessalPost"/>, and <see cref="SimplePost"/>, which nobody awaits); blocking requests on the
/// caller's thread (<see cref="PhpGet"/>, <see cref="PhpPostBytes"/>); and file downloads whose steps run
/// on worker threads (<see cref="Download"/>). Failed requests are reported to the login error report page.
/// </summary>
public static partial class HttpUtil
{
    public const int DefaultTimeout = 6000;
    private const string ReportPage = "loginerrreport.php";

    private static readonly RuntimeLocal<string> _reportWebrootLocal = new(() => string.Empty);
    /// <summary>Address of the report page, set by <see cref="InitReport"/>.</summary>
    public static string reportWebroot { get => _reportWebrootLocal.Value; set => _reportWebrootLocal.Value = value; }
    private static readonly RuntimeLocal<string> _reportParamsLocal = new(() => string.Empty);
    /// <summary>The fixed first part of a report's form text, set by <see cref="InitReport"/>.</summary>
    public static string reportParams { get => _reportParamsLocal.Value; set => _reportParamsLocal.Value = value; }
    /// <summary>Set once the first download has its response or timed out; never reset.</summary>
    private static readonly RuntimeLocal<ManualResetEvent> _allDoneLocal = new(() => new(false));
    public static ManualResetEvent allDone => _allDoneLocal.Value;

    private const string ErrDescField = "err_desc";
    // The fields InitReport was given, kept apart so that no value is re-split as form text while
    // reportParams still holds what InitReport made of them.
    private static readonly RuntimeLocal<string> _reportChannelLocal = new(() => string.Empty);
    private static string _reportChannel { get => _reportChannelLocal.Value; set => _reportChannelLocal.Value = value; }
    private static readonly RuntimeLocal<string> _reportAuthKeyLocal = new(() => string.Empty);
    private static string _reportAuthKey { get => _reportAuthKeyLocal.Value; set => _reportAuthKeyLocal.Value = value; }
    private static readonly RuntimeLocal<string> _reportOpenIdLocal = new(() => string.Empty);
    private static string _reportOpenId { get => _reportOpenIdLocal.Value; set => _reportOpenIdLocal.Value = value; }
    private static readonly RuntimeLocal<string> _initReportParamsLocal = new(() => string.Empty);
    private static string _initReportParams { get => _initReportParamsLocal.Value; set => _initReportParamsLocal.Value = value; }

    private static readonly RuntimeLocal<TimeSpan> _timeoutLocal = new(() => TimeSpan.FromMilliseconds(DefaultTimeout));
    /// <summary>The time-out of the blocking requests and of a download's wait for its response; tests shorten it.</summary>
    internal static TimeSpan Timeout { get => _timeoutLocal.Value; set => _timeoutLocal.Value = value; }

    private static readonly RuntimeLocal<int> _engineRequestTimeoutLocal = new(() => 30);
    /// <summary>
    /// Seconds that Get, Post, TessalPost and the unanswered form posts wait for a whole response before they end
    /// as a network error; 0 waits for ever.
    /// </summary>
    public static int EngineRequestTimeout { get => _engineRequestTimeoutLocal.Value; set => _engineRequestTimeoutLocal.Value = value; }

    public static void Get(string url, Action<bool, string?, string>? action) =>
        TimeManager.Instance?.StartTask(AwaitGet(url, action));

    /// <summary>Posts the whole text as one escaped form value.</summary>
    public static void Post(string url, string postData, Action<bool, string?>? action) =>
        TimeManager.Instance?.StartTask(AwaitPost(url, postData, action));

    /// <summary>A blocking GET: the body on success; any error, an HTTP error status included, gives false.</summary>
    public static void PhpGet(string url, Action<bool, string?>? action)
    {
        HttpRequestMessage? request = null;
        HttpResponseMessage? response = null;
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.ConnectionClose = true;
            response = PlatformHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            PlatformHttp.EnsureSuccess(response);
            deadline.CancelAfter(Timeout);
            var body = PlatformHttp.ReadBody(response, deadline, 4096);
            action?.Invoke(true, DecodeWithoutMark(body));
        }
        catch (Exception e)
        {
            Log.Debug("ERROR: HTTP GET ERROR!!! url = " + url + "\n" + PlatformHttp.Describe(e, deadline.IsCancellationRequested));
            action?.Invoke(false, null);
        }
        finally
        {
            response?.Dispose();
            request?.Dispose();
        }
    }

    public static void PhpPost(string url, Action<bool, string>? action, string postData)
    {
        if (action != null) TessalPost(url, postData, action);
        else SimplePost(url, postData);
    }

    /// <summary>Sends the form text as form fields; nothing waits for the answer.</summary>
    public static void SimplePost(string url, string postData)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(postData)) return;
        PostForm(url, GetFormData(postData));
    }

    /// <summary>Posts the form text as form fields; only status 200 is a success. Failures are reported.</summary>
    public static void TessalPost(string url, string postData, Action<bool, string>? action)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(postData) || action == null) return;
        TimeManager.Instance?.StartTask(AwaitTessalPost(url, postData, action));
    }

    /// <summary>A blocking form POST of raw bytes. Without a callback the answer is not read.</summary>
    public static void PhpPostBytes(string url, Action<bool, string?>? action, byte[] bytes)
    {
        HttpRequestMessage? request = null;
        HttpResponseMessage? response = null;
        var body = new TrackedBodyContent(bytes ?? []);
        body.Headers.ContentType = MediaTypeHeaderValue.Parse(WebForm.ContentType);
        using var deadline = new CancellationTokenSource(Timeout);
        Exception? sendError = null;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
            request.Headers.ConnectionClose = true;
            response = PlatformHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        }
        catch (Exception e)
        {
            sendError = e;
            if (!body.Written)
                Report("ERROR: HTTP POST SEND ERROR!!! \nurl = " + url + "\n" + PlatformHttp.Describe(e, deadline.IsCancellationRequested), url);
        }

        try
        {
            if (action == null) return;
            // Without a response the read fails as the send did.
            if (sendError != null)
            {
                FailPostBytes(url, sendError, deadline.IsCancellationRequested, action);
                return;
            }
            try
            {
                PlatformHttp.EnsureSuccess(response!);
                deadline.CancelAfter(Timeout);
                action(true, Encoding.UTF8.GetString(PlatformHttp.ReadBody(response!, deadline, 1024)));
            }
            catch (Exception e)
            {
                FailPostBytes(url, e, deadline.IsCancellationRequested, action);
            }
        }
        finally
        {
            response?.Dispose();
            request?.Dispose();
        }
    }

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="savePath"/>, replacing the file. The outcome reaches
    /// <paramref name="Callback"/> on the main thread in a later frame, at most once. The first download of the
    /// process waits until its response begins or times out.
    /// </summary>
    public static void Download(string url, string savePath, Action<bool, RequestState>? Callback, bool immediateDispose)
    {
        var uri = new Uri(url, UriKind.Absolute);
        var runtime = EngineRuntime.Current;
        var state = new RequestState(url, savePath, new HttpRequestMessage(HttpMethod.Get, uri), Callback, immediateDispose, runtime);
        state.FileStream = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        try
        {
            DownloadSteps.Start(state);
            allDone.WaitOne();
        }
        catch (Exception)
        {
            DownloadSteps.Fail(state, "ERROR: URL does not exist: " + url);
        }
    }

    public static void InitReport(string webroot, string channel, string auth_key, string open_id)
    {
        reportWebroot = "http://" + webroot + "/" + ReportPage;
        reportParams = string.Format(CultureInfo.InvariantCulture, "channel={0}&php_auth_key={1}&openid={2}&err_desc=", channel, auth_key, open_id);
        _reportChannel = channel ?? string.Empty;
        _reportAuthKey = auth_key ?? string.Empty;
        _reportOpenId = open_id ?? string.Empty;
        _initReportParams = reportParams;
    }

    /// <summary>
    /// Sends <see cref="reportParams"/> as it is now followed by the lines, joined by line feeds: the fields
    /// before "err_desc=" as form fields, everything after it (the lines included) as the err_desc field, whole.
    /// Nothing waits for it.
    /// </summary>
    public static void CollectReport(params string[]? args)
    {
        if (string.IsNullOrEmpty(reportWebroot) || args == null || args.Length == 0) return;
        var text = string.Join("\n", args);
        WebForm form;
        if (reportParams == _initReportParams)
        {
            form = new WebForm()
                .AddField("channel", _reportChannel)
                .AddField("php_auth_key", _reportAuthKey)
                .AddField("openid", _reportOpenId);
        }
        else
        {
            var fixedPart = reportParams ?? string.Empty;
            int desc = ErrDescStart(fixedPart);
            // The fields before err_desc, without the "&" that joins them to it.
            form = GetFormData(desc < 0 ? fixedPart : fixedPart[..System.Math.Max(0, desc - 1)]);
            if (desc >= 0) text = fixedPart[(desc + ErrDescField.Length + 1)..] + text;
        }
        PostForm(reportWebroot, form.AddField(ErrDescField, text));
    }

    // Where the err_desc piece of a form text begins, or -1 when it has none.
    private static int ErrDescStart(string formText)
    {
        const string piece = ErrDescField + "=";
        if (formText.StartsWith(piece, StringComparison.Ordinal)) return 0;
        int at = formText.IndexOf("&" + piece, StringComparison.Ordinal);
        return at < 0 ? -1 : at + 1;
    }

    /// <summary>
    /// Form fields from a form text: pieces split at "&amp;", each a name=value pair or a name alone; a piece
    /// with more than one "=" is skipped. Nothing is decoded.
    /// </summary>
    public static WebForm GetFormData(string? postData)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(postData)) return form;
        foreach (var piece in postData.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2) form.AddField(parts[0], parts[1]);
            else if (parts.Length == 1) form.AddField(parts[0], string.Empty);
        }
        return form;
    }

    /// <summary>Sends form fields without waiting for the answer; an empty address or form sends nothing.</summary>
    internal static void PostForm(string url, WebForm form)
    {
        if (string.IsNullOrEmpty(url) || form.Fields.Count == 0) return;
        var request = WithTimeout(WebRequest.Post(url, form));
        request.UseHttpContinue = false;
        request.Send();
    }

    private static WebRequest WithTimeout(WebRequest request)
    {
        request.Timeout = EngineRequestTimeout;
        return request;
    }

    private static IEnumerator AwaitGet(string url, Action<bool, string?, string>? action)
    {
        using var request = WithTimeout(WebRequest.Get(url)).Send();
        yield return request;
        bool ok = !request.IsNetworkError;
        action?.Invoke(ok, ok ? request.Text : null, url);
    }

    private static IEnumerator AwaitPost(string url, string postData, Action<bool, string?>? action)
    {
        using var request = WithTimeout(WebRequest.Post(url, postData ?? string.Empty)).Send();
        yield return request;
        bool ok = !request.IsNetworkError;
        action?.Invoke(ok, ok ? request.Text : null);
    }

    // On a network error the report goes before the callback, on a bad status after it.
    private static IEnumerator AwaitTessalPost(string url, string postData, Action<bool, string> action)
    {
        using var request = WithTimeout(WebRequest.Post(url, GetFormData(postData)));
        request.UseHttpContinue = false;
        yield return request.Send();
        if (request.IsNetworkError)
        {
            ReportUnlessReportPage(string.Format(CultureInfo.InvariantCulture, "ERROR: HTTP POST ERROR!!! \nurl = {0}\n{1}", url, request.Error), url);
            action(false, string.Empty);
        }
        else if (request.ResponseCode == 200)
        {
            action(true, request.Text);
        }
        else
        {
            action(false, string.Empty);
            ReportUnlessReportPage(string.Format(CultureInfo.InvariantCulture, "ERROR: HTTP POST ERROR!!! \nurl = {0}\nresponseCode={1}", url, request.ResponseCode), url);
        }
    }

    private static void FailPostBytes(string url, Exception e, bool timedOut, Action<bool, string?> action)
    {
        Report("ERROR: HTTP POST ERROR!!! \nurl = " + url + "\n" + PlatformHttp.Describe(e, timedOut), url);
        action(false, null);
    }

    private static void ReportUnlessReportPage(string text, string url)
    {
        if (IsReportPage(url)) return;
        Log.Debug(text);
        CollectReport(text);
    }

    // A failed report is logged, never reported again.
    private static void Report(string text, string url)
    {
        Log.Debug(text);
        if (!IsReportPage(url)) CollectReport(text);
    }

    private static bool IsReportPage(string url) => url.EndsWith(ReportPage, StringComparison.Ordinal);

    private static string DecodeWithoutMark(byte[] body) =>
        Encoding.UTF8.GetString(body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? body.AsSpan(3) : body);
}
