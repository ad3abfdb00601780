using System.Diagnostics;

namespace GameShell.Engine.Platform;

/// <summary>The engine's log. The hook runs on whichever thread logs, with the message, its stack text and kind.</summary>
public static class EngineLog
{
    public delegate void Hook(string message, string stackTrace, LogKind kind);

    private static readonly Core.RuntimeLocal<Hook?> _messageLogged = new((Hook?)null);

    /// <summary>Raised synchronously on the logging thread, for what the run current there logs: each session has its own listeners.</summary>
    public static event Hook? MessageLogged
    {
        add => _messageLogged.Value += value;
        remove => _messageLogged.Value -= value;
    }

    /// <summary>
    /// Whether info messages carry the text of the stack that logged them (warnings, errors and asserts always
    /// do). Capturing and formatting a stack costs far more than the message; a client that logs every chat
    /// line and whose stacks nobody reads (a bot) turns this off.
    /// </summary>
    public static bool InfoStackTraces { get; set; } = true;

    /// <summary>
    /// Rewrites every message and stack text before any hook sees it, so the console, the log file and every
    /// callback get the same text (the shell hides secret values here). Null leaves texts as they are.
    /// </summary>
    public static Func<string, string>? Redactor { get; set; }

    public static void Info(object? message) => Write(LogKind.Info, message);
    public static void Warning(object? message) => Write(LogKind.Warning, message);
    public static void Error(object? message) => Write(LogKind.Error, message);
    public static void Assert(bool condition, object? message) { if (!condition) Write(LogKind.Assert, message); }

    /// <summary>
    /// A message about the user's own input (a script, a file of the game, a server's answer) rather than a fault of the
    /// program: it carries no stack text, since where in the engine it was logged says nothing to the one who reads it.
    /// </summary>
    public static void Report(LogKind kind, object? message) => Raise(message?.ToString() ?? "Null", string.Empty, kind);

    public static void Exception(Exception e) =>
        Raise($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty, LogKind.Exception);

    private static void Write(LogKind kind, object? message)
    {
        if (_messageLogged.Value == null) return;
        string stack = kind == LogKind.Info && !InfoStackTraces ? string.Empty : new StackTrace(2, false).ToString();
        Raise(message?.ToString() ?? "Null", stack, kind);
    }

    private static void Raise(string message, string stack, LogKind kind)
    {
        var hook = _messageLogged.Value;
        if (hook == null) return;
        if (Redactor is { } redact)
        {
            message = redact(message);
            stack = redact(stack);
        }
        foreach (var h in Delegate.EnumerateInvocationList(hook))
        {
            // One faulty listener must not silence the others or the caller.
            try { h(message, stack, kind); }
            catch (Exception e) { Console.Error.WriteLine($"log hook failed: {e.Message}"); }
        }
    }
}
