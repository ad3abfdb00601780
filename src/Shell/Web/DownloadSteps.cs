using GameShell.Diag;
using RequestState = GameShell.Web.HttpUtil.RequestState;

namespace GameShell.Web;

/// <summary>
/// The worker steps of a download: the response (or its time-out), then the body read chunk by chunk into
/// the file. They only record the outcome; the callback runs on the main thread at the start of the next frame.
/// </summary>
internal static class DownloadSteps
{
    public static void Start(RequestState state)
    {
        var send = PlatformHttp.Client.SendAsync(state.Request, HttpCompletionOption.ResponseHeadersRead, state.Abort.Token);
        _ = Task.Run(() => AwaitResponse(state, send));
    }

    /// <summary>Ends the download as a failure: the file is closed and deleted, the message logged, false reported.</summary>
    public static void Fail(RequestState state, string message)
    {
        CloseAndDelete(state);
        if (state.Callback == null) return;
        Log.Debug(message);
        Report(state, false);
    }

    // The time-out covers only the wait for the response to begin; the body may take as long as it takes.
    private static async Task AwaitResponse(RequestState state, Task<HttpResponseMessage> send)
    {
        var first = await Task.WhenAny(send, Task.Delay(HttpUtil.Timeout)).ConfigureAwait(false);
        if (first != send)
        {
            Fail(state, "ERROR: Timeout: " + state.Url);
            state.Abort.Cancel();
            HttpUtil.allDone.Set();
            // The abandoned send still ends: observe its failure or let go of a late response.
            _ = send.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Dispose();
                else _ = t.Exception;
            }, TaskScheduler.Default);
            return;
        }

        bool started;
        try
        {
            state.Response = await send.ConfigureAwait(false);
            PlatformHttp.EnsureSuccess(state.Response);
            state.ResponseStream = await state.Response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            started = true;
        }
        catch (Exception)
        {
            started = false;
        }
        HttpUtil.allDone.Set();
        if (started) await ReadToFile(state).ConfigureAwait(false);
        else Fail(state, "ERROR: URL does not exist: " + state.Url);
    }

    private static async Task ReadToFile(RequestState state)
    {
        try
        {
            int read;
            while ((read = await state.ResponseStream!.ReadAsync(state.BufferRead.AsMemory(0, state.BUFFER_SIZE)).ConfigureAwait(false)) > 0)
                await state.FileStream!.WriteAsync(state.BufferRead.AsMemory(0, read)).ConfigureAwait(false);
            state.Response!.Dispose();
            state.FileStream!.Dispose();
            Report(state, true);
        }
        catch (Exception)
        {
            CloseAndDelete(state);
            Report(state, false);
        }
    }

    private static void CloseAndDelete(RequestState state)
    {
        try
        {
            state.Response?.Dispose();
            state.FileStream?.Dispose();
            if (File.Exists(state.SavePath)) File.Delete(state.SavePath);
        }
        catch (Exception e)
        {
            Log.Debug("ERROR: " + state.SavePath + " could not be removed: " + e.Message);
        }
    }

    private static void Report(RequestState state, bool ok)
    {
        if (!state.ClaimOutcome() || state.Callback is not { } callback) return;
        state.Runtime.Post(() => callback(ok, state));
    }
}
