using System.Text;
using BenchmarkDotNet.Attributes;
using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Bench;

/// <summary>
/// One info line through the log into its file, as a bot logs chat: with the secret mask in the sink against the
/// same line without it, against the direct baseline of the same bytes encoded and written to a kept-open
/// FileStream and flushed to the system, and against opening, writing and closing the file per entry. Every row
/// has its line in the file, with the system, when it returns.
/// </summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
public class LogLineBench
{
    private const string Chat = "recv ChatMsg uid=10023 name=林风23 channel=1 text=大家好，今晚八点世界boss见 level=12";
    private const string Secret = "LoginResult = channel_userid=42\ntoken=9f8e7d6c5b4a&sign=00ff00ff";
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly byte[] _line = new byte[1024];
    private string _dir = null!;
    private string _direct = null!;
    private FileStream _stream = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("log-bench-").FullName;
        Application.PersistentDirectory = _dir;
        EngineLog.InfoStackTraces = false;
        Log.MaxFolderBytes = 0;
        Log.Record();
        _direct = Path.Combine(_dir, "direct.log");
        _stream = new FileStream(Path.Combine(_dir, "stream.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.RemoveLogCallback(Log.WriteToFile);
        _stream.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public void SameBytesToAFileStream()
    {
        int n = Utf8.GetBytes("[12:00:00] ", _line);
        n += Utf8.GetBytes(Chat, _line.AsSpan(n));
        _line[n++] = (byte)'\n';
        _line[n++] = (byte)'\n';
        _stream.Write(_line, 0, n);
        _stream.Flush();
    }

    [Benchmark]
    public void OpenWriteClosePerEntry()
    {
        using var stream = new FileStream(_direct, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        stream.Write(Utf8.GetBytes("[12:00:00] " + Chat + "\n\n"));
    }

    [Benchmark]
    public void ChatLineUnmasked()
    {
        var mask = EngineLog.Redactor;
        EngineLog.Redactor = null;
        Log.DebugAlways(Chat);
        EngineLog.Redactor = mask;
    }

    [Benchmark]
    public void ChatLineMasked() => Log.DebugAlways(Chat);

    [Benchmark]
    public void SecretLineMasked() => Log.DebugAlways(Secret);
}
