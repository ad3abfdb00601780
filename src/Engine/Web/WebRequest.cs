using System.Net.Http.Headers;
using System.Text;

namespace GameShell.Engine.Web;

/// <summary>
/// One HTTP request, sent on a worker thread and read on the main thread once <see cref="IsDone"/>.
/// Any HTTP status is a response: only a failure to get one (no connection, a time-out, an abort, a
/// redirect that cannot be followed) is a network error. Yield it from a task to wait for it.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile Outcome? _outcome;
    private bool _sent;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method.Method;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A POST of form fields.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post, form.Encode(), WebForm.ContentType);

    /// <summary>A POST of a text sent as one escaped form value (its "&amp;" and "=" are escaped too).</summary>
    public static WebRequest Post(string url, string text) =>
        new(url, HttpMethod.Post, Encoding.ASCII.GetBytes(FormEncoding.Escape(text)), WebForm.ContentType);

    public string Url { get; }
    public string Method { get; }
    /// <summary>Ask the server for a go-ahead (Expect: 100-continue) before sending a body.</summary>
    public bool UseHttpContinue { get; set; } = true;
    /// <summary>Seconds to wait for the whole response; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _outcome != null;
    public bool IsNetworkError => _outcome?.NetworkError ?? false;
    public bool IsHttpError => ResponseCode >= 400;
    /// <summary>Why the request failed: a network error or an HTTP error status; null on success or while running.</summary>
    public string? Error => _outcome?.Error;
    /// <summary>The HTTP status, 0 without a response.</summary>
    public long ResponseCode => _outcome?.Code ?? 0;
    public byte[] Bytes => _outcome?.Body ?? [];
    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Starts the request; returns it so a task can yield it.</summary>
    public WebRequest Send()
    {
        if (_sent) throw new InvalidOperationException("A web request is sent only once.");
        _sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(Outcome.Failed($"Invalid URL: {Url}"));
            return this;
        }
        if (Timeout > 0)
        {
            if (EngineRuntime.HasCurrent) EngineRuntime.Current.WebDeadlines.Add(Timeout, () => Cancel("Request timeout"));
            else _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        var message = BuildMessage(uri);
        _ = Task.Run(() => RunAsync(message));
        return this;
    }

    /// <summary>Stops a running request; it ends as a network error.</summary>
    public void Abort() => Cancel("Request aborted");

    public void Dispose()
    {
        Cancel("Request aborted");
        _cancel.Dispose();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType!);
            message.Headers.ExpectContinue = UseHttpContinue;
        }
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var response = await WebClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token))
            {
                int code = (int)response.StatusCode;
                // The client hands a redirect back when it will not follow it (a loop, too many in a row): no response.
                if (code is >= 300 and < 400 && response.Headers.Location != null)
                {
                    Finish(Outcome.Failed($"Too many redirects, or a redirect that cannot be followed: {code} to {response.Headers.Location}"));
                    return;
                }
                var body = await response.Content.ReadAsByteArrayAsync(_cancel.Token);
                Finish(new Outcome(false, code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}" : null, code, body));
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Finish(Outcome.Failed("Request timeout")); // a deadline without an engine; an abort has finished already
        }
        catch (Exception e)
        {
            Finish(Outcome.Failed(WebClients.Describe(e)));
        }
    }

    private void Cancel(string reason)
    {
        if (!Finish(Outcome.Failed(reason))) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Publishes the first outcome; later ones (a time-out racing the response) are dropped.</summary>
    private bool Finish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) == null;

    private sealed record Outcome(bool NetworkError, string? Error, int Code, byte[] Body)
    {
        public static Outcome Failed(string error) => new(true, error, 0, []);
    }
}
