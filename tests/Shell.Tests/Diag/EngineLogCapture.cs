using System.Collections.Concurrent;
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Diag;

/// <summary>Collects what reaches the engine's log while it is alive.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Message, LogKind Kind)> _seen = new();

    public EngineLogCapture() => EngineLog.MessageLogged += OnMessage;

    public IReadOnlyList<(string Message, LogKind Kind)> Messages => _seen.ToArray();

    public IEnumerable<string> Texts => _seen.Select(m => m.Message);

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind) => _seen.Enqueue((message, kind));
}
