namespace GameShell.Diag;

/// <summary>Receives every captured log message, on the thread that logged it.</summary>
public delegate void LogCallback(string message, string stackTrace, LogLevel level);
