namespace GameShell.Diag;

public enum LogLevel
{
    All = 0,
    Debug = 1,
    Warning = 2,
    Error = 3,
}
