using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using GameShell.Engine.Platform;

namespace GameShell.Diag;

/// <summary>
/// The logging facade of the shell and the scripts. Messages go to the engine's log; once capture has
/// started, everything the engine logs, on any thread, comes back to the registered callbacks, one
/// delivery at a time, and <see cref="Record"/> appends it to the per-run log file before the call that logged it returns.
/// </summary>
public static class Log
{
    private static readonly object DeliveryLock = new();
    private static readonly object HookLock = new();
    private static readonly object FileLock = new();
    private const long PruneEvery = 1024 * 1024;
    private static LogFile? _file;
    private static long _writtenSincePrune;
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static LogCallback? _callbacks;
    private static bool _hasRegisterLogCallback;
    private static volatile bool _enable = true;

    // Every line the engine logs, the shell's and the scripts' included, passes the mask before the console,
    // the log file or any callback sees it; the values themselves stay untouched for the program.
    static Log() => EngineLog.Redactor = LogMask.Mask;

    /// <summary>Master switch of Debug, Warning, Error and Exception; the Always variants and capture ignore it.</summary>
    public static bool enable
    {
        get => _enable;
        set => _enable = value;
    }

    /// <summary>The current log file, chosen at the first entry written and kept for the rest of the run.</summary>
    public static string logPath { get; internal set; } = string.Empty;

    /// <summary>The log file of this run, chosen now when no entry has chosen it yet, so that a program can say where it is.</summary>
    public static string ChooseLogPath()
    {
        if (string.IsNullOrEmpty(logPath)) logPath = GetLogPath();
        return logPath;
    }

    /// <summary>
    /// Every captured message. Subscribing swaps the whole list atomically and never waits for a delivery
    /// in progress; a delivery calls the list that was current when it took the delivery lock.
    /// </summary>
    public static event LogCallback? LogCallbackEvent
    {
        add
        {
            LogCallback? seen, next;
            do
            {
                seen = Volatile.Read(ref _callbacks);
                next = (LogCallback?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref _callbacks, next, seen) != seen);
        }
        remove
        {
            LogCallback? seen, next;
            do
            {
                seen = Volatile.Read(ref _callbacks);
                next = (LogCallback?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref _callbacks, next, seen) != seen);
        }
    }

    public static void Debug(object? message, params object?[]? args) => DoLog(message, args, LogLevel.Debug, false);

    public static void DebugAlways(object? message, params object?[]? args) => DoLog(message, args, LogLevel.Debug, true);

    public static void Warning(object? message, params object?[]? args) => DoLog(message, args, LogLevel.Warning, false);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, params object?[]? args) =>
        LogErrorWithStack(FormatOrKeep(TextOf(message), args ?? []), 2, false);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorAlways(object? message, params object?[]? args) =>
        LogErrorWithStack(FormatOrKeep(TextOf(message), args ?? []), 2, true);

    /// <summary>
    /// A warning or error about the game's own files or its servers (a script error, a failed build or reload, an
    /// update the server refused), for the game's author: the text as given, with no C# location line or stack;
    /// dropped while <see cref="enable"/> is off unless forced. A fault of the shell itself goes through <see cref="Exception"/>.
    /// </summary>
    public static void ForAuthor(LogLevel level, string text, bool force = false)
    {
        if (!_enable && !force) return;
        EngineLog.Report(level switch { LogLevel.Error => LogKind.Error, LogLevel.Warning => LogKind.Warning, _ => LogKind.Info }, text);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception e)
    {
        var text = new StringBuilder("Exception: ").Append(e.Message);
        if (e.InnerException != null) text.Append(" InnerException: ").Append(e.InnerException.Message);
        text.Append(" , ").Append(e.StackTrace);
        LogErrorWithStack(text.ToString(), 2, false);
    }

    /// <summary>Logs an error followed by a line naming the frame <paramref name="depth"/> steps up from here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string text, int depth, bool force)
    {
        if (!_enable && !force) return;
        var frame = GetTopStack(depth + 1);
        string file = frame?.GetFileName() ?? string.Empty;
        int line = frame?.GetFileLineNumber() ?? 0;
        string function = Describe(frame?.GetMethod());
        DoLog(string.Format(CultureInfo.InvariantCulture, "[ERROR] {0}\n{1}:{2}\t{3}", text, file, line, function), null, LogLevel.Error, force);
    }

    public static void DoLog(object? message, object?[]? args, LogLevel level, bool force)
    {
        if (!_enable && !force) return;
        string text = TextOf(message);
        if (args is { Length: > 0 })
            text = text.Contains("{0}") ? FormatOrKeep(text, args) : AppendTabbed(text, args);
        switch (level)
        {
            case LogLevel.Error: EngineLog.Error(text); break;
            case LogLevel.Warning: EngineLog.Warning(text); break;
            default: EngineLog.Info(text); break;
        }
    }

    /// <summary>Starts writing every captured message to the log file. Each call adds the file handler once more.</summary>
    public static void Record() => AddLogCallback(WriteToFile);

    public static void AddLogCallback(LogCallback callback)
    {
        lock (HookLock)
        {
            if (!_hasRegisterLogCallback)
            {
                EngineLog.MessageLogged += OnEngineLog;
                _hasRegisterLogCallback = true;
            }
        }
        LogCallbackEvent += callback;
    }

    public static void RemoveLogCallback(LogCallback callback) => LogCallbackEvent -= callback;

    /// <summary>
    /// The most that the log folder's files may take together; when a file is started and as it grows, the
    /// oldest other log files are removed until the folder fits. 0 or less keeps every file.
    /// </summary>
    public static long MaxFolderBytes { get; set; } = 100L * 1024 * 1024;

    /// <summary>
    /// Writes one entry, prefixed with the local time, before it returns. Appending keeps the file open between
    /// entries, in append mode, so that entries of other processes writing the same file interleave whole.
    /// </summary>
    public static void LogToFile(string text, bool append, string? path = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            if (string.IsNullOrEmpty(logPath)) logPath = GetLogPath();
            path = logPath;
        }
        if (append)
        {
            LogWriter.Write(path, text, null, "\n");
            return;
        }
        var now = DateTime.Now;
        string line = string.Format(CultureInfo.InvariantCulture, "[{0:00}:{1:00}:{2:00}] {3}\n", now.Hour, now.Minute, now.Second, text);
        CreateFolderOf(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Write(Utf8NoBom.GetBytes(line));
    }

    /// <summary>Appends whole entries to the log file at the path, kept open from one call to the next.</summary>
    internal static void AppendToFile(string path, ReadOnlySpan<byte> bytes)
    {
        OpenLogFile(path).Append(bytes);
        // A long run keeps the folder within its size as its own file grows.
        if (Interlocked.Add(ref _writtenSincePrune, bytes.Length) >= PruneEvery)
        {
            Interlocked.Exchange(ref _writtenSincePrune, 0);
            PruneFolder(path);
        }
    }

    private static void CreateFolderOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    private static LogFile OpenLogFile(string path)
    {
        LogFile file;
        lock (FileLock)
        {
            if (_file?.Path == path) return _file;
            _file?.Dispose();
            _file = file = new LogFile(path);
        }
        PruneFolder(path);
        return file;
    }

    private static void PruneFolder(string current)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(current));
        if (string.IsNullOrEmpty(dir)) return;
        lock (FileLock) LogFolder.Prune(dir, current, MaxFolderBytes);
    }

    /// <summary>A fresh log file path: "logs/" under the persistent directory (the working directory in the editor), named MMddHHmm.log.</summary>
    public static string GetLogPath()
    {
        string dir = Application.IsEditor ? "logs/" : Path.Combine(Application.PersistentDirectory, "logs/");
        var now = DateTime.Now;
        return dir + string.Format(CultureInfo.InvariantCulture, "{0:00}{1:00}{2:00}{3:00}.log", now.Month, now.Day, now.Hour, now.Minute);
    }

    /// <summary>The frame <paramref name="depth"/> steps up the current call stack (0 is this method), clamped to the outermost.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackFrame? GetTopStack(int depth)
    {
        var trace = new StackTrace(0, true);
        return trace.FrameCount == 0 ? null : trace.GetFrame(Math.Min(depth, trace.FrameCount - 1));
    }

    private static void OnEngineLog(string message, string stackTrace, LogKind kind)
    {
        var level = kind switch
        {
            LogKind.Error => LogLevel.Error,
            LogKind.Warning => LogLevel.Warning,
            _ => LogLevel.Debug,
        };
        if (Volatile.Read(ref _callbacks) == null) return;
        lock (DeliveryLock)
            Volatile.Read(ref _callbacks)?.Invoke(message, stackTrace, level);
    }

    /// <summary>The file handler of <see cref="Record"/>: the entry is in the log file when this returns.</summary>
    internal static void WriteToFile(string message, string stackTrace, LogLevel level)
    {
        if (string.IsNullOrEmpty(logPath)) logPath = GetLogPath();
        try { LogWriter.Write(logPath, message, level is LogLevel.All or LogLevel.Debug ? null : stackTrace, "\n\n"); }
        catch (Exception e) { LogToFile(string.Format(CultureInfo.InvariantCulture, "LogFileError: {0}, {1} \n\n", message, e.Message), true); }
    }

    private static string TextOf(object? message) => message?.ToString() ?? string.Empty;

    // A message that is not a valid pattern (an unmatched brace, a placeholder past the arguments) is kept as written.
    private static string FormatOrKeep(string text, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }

    private static string AppendTabbed(string text, object?[] args)
    {
        var sb = new StringBuilder(text);
        foreach (var arg in args) sb.Append('\t').Append(Convert.ToString(arg, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string Describe(System.Reflection.MethodBase? method) =>
        method == null ? string.Empty : $"{method.DeclaringType?.FullName}:{method}";
}
