using GameShell.Engine.Core;

namespace GameShell.Web;

public static partial class HttpUtil
{
    /// <summary>One download in progress. Its worker steps touch only this state, the file and <see cref="allDone"/>.</summary>
    public sealed class RequestState
    {
        public int BUFFER_SIZE = 1024;
        public string Url;
        public byte[] BufferRead;
        public string SavePath;
        public HttpRequestMessage Request;
        public HttpResponseMessage? Response;
        public Stream? ResponseStream;
        public FileStream? FileStream;
        /// <summary>The outcome: true once the whole body is written.</summary>
        public Action<bool, RequestState>? Callback;
        public bool immediateDispose;

        private int _reported;

        internal RequestState(string url, string savePath, HttpRequestMessage request, Action<bool, RequestState>? callback, bool immediateDispose, EngineRuntime runtime)
        {
            Url = url;
            SavePath = savePath;
            Request = request;
            Callback = callback;
            this.immediateDispose = immediateDispose;
            BufferRead = new byte[BUFFER_SIZE];
            Runtime = runtime;
        }

        /// <summary>The engine whose main thread receives the outcome.</summary>
        internal EngineRuntime Runtime { get; }

        /// <summary>Aborts the request after a time-out.</summary>
        internal CancellationTokenSource Abort { get; } = new();

        /// <summary>True for the first outcome only: a download reports at most once.</summary>
        internal bool ClaimOutcome() => Interlocked.Exchange(ref _reported, 1) == 0;
    }
}
