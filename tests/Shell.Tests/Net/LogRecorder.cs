/*
 * Subscribes to the static engine log until disposed, and guards the list with a lock so that
 * messages may arrive from other threads.
 */
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Net;

/// <summary>Keeps every engine-log message raised while it is alive, with its kind.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> lines = [];

    public LogRecorder() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyList<(string Message, LogKind Kind)> Lines
    {
        // Hands out a copy, so callers can enumerate it while OnLogged goes on adding.
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Has(string text, LogKind kind) => Lines.Any(l => l.Kind == kind && l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;

    private void OnLogged(string message, string stackTrace, LogKind kind)
    {
        lock (lines) lines.Add((message, kind));
    }
}
