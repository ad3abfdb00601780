using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Diag;

public sealed class LogTests
{
    public static TheoryData<string?, object?[], string> DebugCases => new()
    {
        { "got {0} of {1}", [3, "x"], "got 3 of x" },
        { "plain", [1, null, "x"], "plain\t1\t\tx" },
        { "only {1}", ["a", "b"], "only {1}\ta\tb" },
        { "no args {0}", [], "no args {0}" },
        { null, [], "" },
        { "bad {0} {7}", ["a"], "bad {0} {7}" },
        { "value {0}", [1.5], "value 1.5" },
    };

    [Theory]
    [MemberData(nameof(DebugCases))]
    public void DebugFormatsPlaceholdersOrAppendsTabbedArguments(string? message, object?[] args, string expected)
    {
        using var log = new EngineLogCapture();
        Log.Debug(message, args);
        Assert.Equal([(expected, LogKind.Info)], log.Messages);
    }

    [Fact]
    public void EachOperationLogsAtItsSeverityAndOnlyTheAlwaysOnesIgnoreTheSwitch()
    {
        var writes = new (Action Write, LogKind Kind, bool Always)[]
        {
            (() => Log.Debug("d"), LogKind.Info, false),
            (() => Log.DebugAlways("da"), LogKind.Info, true),
            (() => Log.Warning("w"), LogKind.Warning, false),
            (() => Log.Error("e"), LogKind.Error, false),
            (() => Log.ErrorAlways("ea"), LogKind.Error, true),
            (() => Log.Exception(new InvalidOperationException("x")), LogKind.Error, false),
        };
        try
        {
            foreach (bool enabled in new[] { true, false })
            {
                Log.enable = enabled;
                foreach (var (write, kind, always) in writes)
                {
                    using var log = new EngineLogCapture();
                    write();
                    var expected = enabled || always ? new[] { kind } : [];
                    Assert.Equal(expected, log.Messages.Select(m => m.Kind));
                }
            }
        }
        finally { Log.enable = true; }
    }

    [Theory]
    [InlineData("boom {0}", new object[] { 7 }, "boom 7")]
    [InlineData("always formatted {{0}}", new object[0], "always formatted {0}")]
    [InlineData("unmatched { brace", new object[0], "unmatched { brace")]
    [InlineData("missing {1}", new object[] { "a" }, "missing {1}")]
    public void ErrorAddsTheCallersLocationLine(string message, object[] args, string text)
    {
        using var log = new EngineLogCapture();
        int line = CallError(message, args);
        var logged = Assert.Single(log.Texts);
        var parts = logged.Split('\n');
        Assert.Equal("[ERROR] " + text, parts[0]);
        var location = Regex.Match(parts[1], @"^(.*):(\d+)\t(.*)$");
        Assert.True(location.Success, parts[1]);
        Assert.EndsWith("LogTests.cs", location.Groups[1].Value);
        Assert.Equal(line, int.Parse(location.Groups[2].Value));
        Assert.Contains(nameof(CallError), location.Groups[3].Value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallError(string message, object[] args)
    {
        Log.Error(message, args); return LineOf();
    }

    private static int LineOf([CallerLineNumber] int line = 0) => line;

    [Fact]
    public void ExceptionTextCarriesInnerMessageAndStack()
    {
        Exception caught;
        try { throw new InvalidOperationException("outer", new ArgumentException("inner")); }
        catch (Exception e) { caught = e; }
        using var log = new EngineLogCapture();
        Log.Exception(caught);
        var first = Assert.Single(log.Texts).Split('\n')[0];
        Assert.StartsWith("[ERROR] Exception: outer InnerException: inner , ", first);
        Assert.Contains(nameof(ExceptionTextCarriesInnerMessageAndStack), first);
    }

    [Fact]
    public void RecordWritesCapturedMessagesToOneFileNamedAfterTheFirstEntry()
    {
        using var scope = new LogFileScope();
        var before = DateTime.Now;
        Log.Debug("hello");
        Log.Warning("careful");
        EngineLog.Exception(new FormatException("bad"));
        Log.enable = false;
        EngineLog.Error("engine error");
        var after = DateTime.Now;

        var name = Path.GetFileName(Log.logPath);
        Assert.Contains(name, new[] { before, after }.Select(t => t.ToString("MMddHHmm") + ".log"));
        Assert.Equal(Path.Combine(scope.Root, "logs"), Path.GetDirectoryName(Log.logPath));
        Assert.Single(Directory.GetFiles(Path.Combine(scope.Root, "logs")));

        var entries = Regex.Split(scope.ReadLog(), @"(?=^\[\d\d:\d\d:\d\d\] )", RegexOptions.Multiline).Where(e => e.Length > 0).ToArray();
        Assert.Equal(4, entries.Length);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\] hello\n\n$", entries[0]);
        Assert.StartsWith("careful", entries[1][11..]);
        Assert.Contains(nameof(RecordWritesCapturedMessagesToOneFileNamedAfterTheFirstEntry), entries[1]);
        Assert.EndsWith("\n\n", entries[1]);
        Assert.Equal("FormatException: bad\n\n", entries[2][11..]);
        Assert.StartsWith("engine error", entries[3][11..]);
        Assert.Contains("at ", entries[3]);
    }

    [Fact]
    public void TheGamesFileServicesFindEveryLineLoggedBeforeThem()
    {
        using var scope = new LogFileScope();
        Log.Debug("before the read");
        Assert.Contains("before the read", GameShell.Files.IOUtil.SafeReadAllText(Log.logPath));

        Log.Debug("before the zip");
        GameShell.Files.ZipUtil.ZipDirectory(Path.GetDirectoryName(Log.logPath)!, scope.Root, "logs", false);
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(Path.Combine(scope.Root, "logs.zip"));
        using var entry = new StreamReader(zip.GetInputStream(zip[0]));
        Assert.Contains("before the zip", entry.ReadToEnd());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogPathLiesUnderLogsOfTheWorkingOrPersistentDirectory(bool editor)
    {
        using var scope = new LogFileScope(record: false);
        Application.IsEditor = editor;
        var path = Log.GetLogPath();
        var dir = editor ? "logs/" : Path.Combine(scope.Root, "logs/");
        Assert.Matches("^" + Regex.Escape(dir) + @"\d{8}\.log$", path);
    }

    [Fact]
    public void LogToFileAppendsOrRefusesToReplaceAnExistingFile()
    {
        using var scope = new LogFileScope(record: false);
        var path = Path.Combine(scope.Root, "deep", "own.log");
        Log.LogToFile("one", true, path);
        Log.LogToFile("two", true, path);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\] one\n\[\d\d:\d\d:\d\d\] two\n$", File.ReadAllText(path));
        Assert.Throws<IOException>(() => Log.LogToFile("three", false, path));
        Assert.Equal(string.Empty, Log.logPath);
    }

    [Fact]
    public void EightThreadsLoggingAtOnceLoseAndInterleaveNoLine()
    {
        using var scope = new LogFileScope();
        const int perThread = 400;
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int n = 0; n < perThread; n++) Log.Debug("thread {0} line {1} " + new string('x', 64), t, n);
        })).ToArray();
        foreach (var t in threads) t.Start();
        start.Set();
        foreach (var t in threads) t.Join();

        var lines = scope.ReadLog().Split('\n');
        var entries = lines.Where(l => l.Length > 0).ToArray();
        Assert.Equal(8 * perThread * 2 + 1, lines.Length);
        Assert.All(entries, l => Assert.Matches(@"^\[\d\d:\d\d:\d\d\] thread \d line \d+ x{64}$", l));
        var expected = from t in Enumerable.Range(0, 8) from n in Enumerable.Range(0, perThread) select $"thread {t} line {n} ";
        Assert.Equal(expected.OrderBy(s => s), entries.Select(l => l[11..^64]).OrderBy(s => s));
        // Each thread's lines keep the order it logged them in.
        foreach (var t in Enumerable.Range(0, 8))
        {
            var own = entries.Select(l => l[11..^65]).Where(l => l.StartsWith($"thread {t} ", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(0, perThread), own.Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])));
        }
    }

    [Fact]
    public void LinesLoggedOneAfterAnotherOnDifferentThreadsKeepThatOrder()
    {
        using var scope = new LogFileScope();
        for (int round = 0; round < 50; round++)
        {
            Log.Debug("main " + round);
            var worker = new Thread(() => Log.Debug("worker " + round));
            worker.Start();
            worker.Join();
        }

        var lines = scope.ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[11..]);
        Assert.Equal(Enumerable.Range(0, 50).SelectMany(r => new[] { "main " + r, "worker " + r }), lines);
    }

    [Fact]
    public void AnErrorIsInTheFileWhenTheCallThatLoggedItReturns()
    {
        using var scope = new LogFileScope();
        Log.Debug("before");
        Log.Error("broken");

        // Read without waiting for the writer: a crash right after an error must not take it along.
        var text = File.ReadAllText(Log.logPath);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\] before\n\n\[\d\d:\d\d:\d\d\] \[ERROR\] broken\n", text);
    }

    [Fact]
    public void CallbackAddedDuringADeliveryHearsTheNextMessage()
    {
        var late = new List<string>();
        LogCallback lateCallback = (m, _, _) => late.Add(m);
        LogCallback adder = (m, _, _) => { if (m == "first") Log.AddLogCallback(lateCallback); };
        Log.AddLogCallback(adder);
        try
        {
            Log.Debug("first");
            Log.Debug("second");
        }
        finally
        {
            Log.RemoveLogCallback(adder);
            Log.RemoveLogCallback(lateCallback);
        }
        Assert.Equal(["second"], late);
    }

    [Fact]
    public void CallbacksChangeWithoutWaitingForADeliveryInProgress()
    {
        using var inDelivery = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        LogCallback blocker = (m, _, _) => { if (m == "block") { inDelivery.Set(); release.Wait(); } };
        LogCallback other = (_, _, _) => { };
        Log.AddLogCallback(blocker);
        var worker = new Thread(() => Log.Debug("block"));
        try
        {
            worker.Start();
            inDelivery.Wait();
            var changer = new Thread(() => { Log.AddLogCallback(other); Log.RemoveLogCallback(other); });
            changer.Start();
            // A generous bound only to turn a deadlock into a failure.
            Assert.True(changer.Join(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            release.Set();
            worker.Join();
            Log.RemoveLogCallback(blocker);
        }
    }

    [Theory]
    [InlineData(LogKind.Info, LogLevel.Debug)]
    [InlineData(LogKind.Assert, LogLevel.Debug)]
    [InlineData(LogKind.Exception, LogLevel.Debug)]
    [InlineData(LogKind.Warning, LogLevel.Warning)]
    [InlineData(LogKind.Error, LogLevel.Error)]
    public void EngineKindsMapToLevels(LogKind kind, LogLevel level)
    {
        var seen = new List<LogLevel>();
        LogCallback callback = (_, _, l) => seen.Add(l);
        Log.AddLogCallback(callback);
        try
        {
            switch (kind)
            {
                case LogKind.Info: EngineLog.Info("m"); break;
                case LogKind.Assert: EngineLog.Assert(false, "m"); break;
                case LogKind.Exception: EngineLog.Exception(new Exception("m")); break;
                case LogKind.Warning: EngineLog.Warning("m"); break;
                case LogKind.Error: EngineLog.Error("m"); break;
            }
        }
        finally { Log.RemoveLogCallback(callback); }
        Assert.Equal([level], seen);
    }
}
