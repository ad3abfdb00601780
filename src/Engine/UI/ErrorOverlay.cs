using System.Collections.Concurrent;

namespace GameShell.Engine.UI;

/// <summary>
/// A developer's view of errors over the running game: a title, the message and its traceback (or any
/// details) on a dimmed screen, in front of every canvas and catching the pointer, until it is dismissed
/// by a click, Esc or <see cref="Dismiss"/>. Errors shown while it is up replace the text and are counted;
/// the same error again (a script failing every frame) only counts. Safe to call from any thread: what
/// other threads show appears at the start of the next frame. Whether errors reach it is the host's
/// choice (a development run); it is never shown by itself.
/// </summary>
public sealed class ErrorOverlay
{
    private readonly EngineRuntime _runtime;
    private readonly ConcurrentQueue<(string Title, string Message, string? Details)> _fromOtherThreads = new();
    private ErrorOverlayView? _view;

    internal ErrorOverlay(EngineRuntime runtime) => _runtime = runtime;

    public bool IsShowing => _view is { IsDestroyed: false } v && v.SceneObject.ActiveSelf;
    public string? Title { get; private set; }
    public string? Message { get; private set; }
    public string? Details { get; private set; }
    /// <summary>How many errors were shown since the overlay last came up.</summary>
    public int Count { get; private set; }

    /// <summary>Shows an error, for example ("Script error", the Lua message, the Lua traceback).</summary>
    public void Show(string title, string message, string? details = null)
    {
        if (!_runtime.IsMainThread)
        {
            _fromOtherThreads.Enqueue((title, message, details));
            _runtime.Post(ShowQueued);
            return;
        }
        // Tracebacks indent with tabs, which the fonts draw as boxes.
        details = details?.Replace("\t", "    ");
        bool same = IsShowing && title == Title && message == Message && details == Details;
        Count = IsShowing ? Count + 1 : 1;
        Title = title;
        Message = message;
        Details = details;
        if (_view is not { IsDestroyed: false }) _view = ErrorOverlayView.Create(this);
        _view.SceneObject.SetActive(true);
        if (!same) _view.ShowText(title, message, details);
        _view.ShowCount(Count);
    }

    /// <summary>Shows an error whose message carries a traceback after a "stack traceback:" line, split into the two.</summary>
    public void ShowScriptError(string title, string messageWithTraceback, string? fallbackDetails = null)
    {
        const string marker = "stack traceback:";
        int at = messageWithTraceback.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) Show(title, messageWithTraceback.Trim(), string.IsNullOrWhiteSpace(fallbackDetails) ? null : fallbackDetails.Trim());
        else Show(title, messageWithTraceback[..at].Trim(), messageWithTraceback[at..].Trim());
    }

    /// <summary>Hides the overlay; the next error brings it back.</summary>
    public void Dismiss()
    {
        if (!_runtime.IsMainThread) { _runtime.Post(Dismiss); return; }
        _view?.SceneObject.SetActive(false);
        Count = 0;
    }

    private void ShowQueued()
    {
        while (_fromOtherThreads.TryDequeue(out var e)) Show(e.Title, e.Message, e.Details);
    }
}
