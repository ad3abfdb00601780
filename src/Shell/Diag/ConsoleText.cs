using GameShell.Engine.Platform;

namespace GameShell.Diag;

/// <summary>
/// A log entry as the terminal and the error overlay show it to a game's author: the level once, and no C# location.
/// The log file keeps the entry as logged. An error of <see cref="Log.Error"/> loses its "[ERROR] " mark and its
/// location line (the C# frame that logged it, which says nothing about the script); a script error raised through
/// the engine loses its exception type. Other exceptions are faults of the shell and keep their stack.
/// </summary>
public static class ConsoleText
{
    private const string ErrorMark = "[ERROR] ";
    private const string ScriptExceptionMark = "ScriptException: ";

    /// <summary>"[Level] text", the level said once.</summary>
    public static string Line(string message, LogKind kind)
    {
        var level = kind == LogKind.Exception && message.StartsWith(ScriptExceptionMark, StringComparison.Ordinal) ? LogKind.Error : kind;
        return $"[{level}] {Text(message)}";
    }

    /// <summary>The entry's words for the author.</summary>
    public static string Text(string message)
    {
        if (message.StartsWith(ErrorMark, StringComparison.Ordinal))
        {
            // The location line is always the last one; its text may have been masked, so it is not parsed.
            int lastLine = message.LastIndexOf('\n');
            return lastLine < 0 ? message[ErrorMark.Length..] : message[ErrorMark.Length..lastLine];
        }
        return message.StartsWith(ScriptExceptionMark, StringComparison.Ordinal) ? message[ScriptExceptionMark.Length..] : message;
    }
}
