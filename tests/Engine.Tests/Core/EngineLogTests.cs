/*
 * Checks what a hook on EngineLog.MessageLogged receives: the message, its stack text, its kind
 * and the thread it runs on. Each test adds a hook, logs, and removes it in a finally block,
 * because the event is static and would otherwise keep calling the hook after the test.
 */
using System.Collections.Concurrent;
using GameShell.Engine.Platform;

namespace GameShell.Engine.Tests.Core;

public sealed class EngineLogTests
{
    [Fact]
    public void HookReceivesEveryMessageOnTheThreadThatLogged()
    {
        // The hook runs on four worker threads at once, so it needs a collection that takes
        // concurrent adds.
        var seen = new ConcurrentBag<(string Message, string Stack, LogKind Kind, int Thread)>();
        EngineLog.Hook hook = (m, s, k) => seen.Add((m, s, k, Environment.CurrentManagedThreadId));
        EngineLog.MessageLogged += hook;
        var workerIds = new ConcurrentBag<int>();
        try
        {
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                workerIds.Add(Environment.CurrentManagedThreadId);
                for (int n = 0; n < 50; n++) EngineLog.Warning($"w{i}-{n}");
            })).ToArray();
            foreach (var t in threads) t.Start();
            // Joining the workers makes sure all their messages are in before anything is counted.
            foreach (var t in threads) t.Join();
            EngineLog.Info("info");
            EngineLog.Error("error");
            EngineLog.Assert(false, "assert");
            EngineLog.Exception(new FormatException("bad"));
        }
        finally { EngineLog.MessageLogged -= hook; }

        // Four threads with 50 warnings each give 200, and the four single calls from the test
        // thread make 204.
        Assert.Equal(204, seen.Count);
        var warnings = seen.Where(s => s.Kind == LogKind.Warning).ToArray();
        Assert.Equal(200, warnings.Length);
        Assert.All(warnings, w => Assert.Contains(w.Thread, workerIds));
        Assert.Contains(seen, s => s is { Kind: LogKind.Info, Message: "info" });
        Assert.Contains(seen, s => s is { Kind: LogKind.Error, Message: "error" });
        Assert.Contains(seen, s => s is { Kind: LogKind.Assert, Message: "assert" });
        Assert.Contains(seen, s => s is { Kind: LogKind.Exception, Message: "FormatException: bad" });
        // The exception was created but never thrown, so it has no stack trace of its own and is
        // left out of this check.
        Assert.All(seen.Where(s => s.Kind != LogKind.Exception), s => Assert.Contains("EngineLogTests", s.Stack));
    }

    [Fact]
    public void InfoMessagesCanGoWithoutTheirStackWhileOtherKindsKeepIt()
    {
        var seen = new List<(string Stack, LogKind Kind)>();
        EngineLog.Hook hook = (_, s, k) => seen.Add((s, k));
        EngineLog.MessageLogged += hook;
        // This switch is static too, so the finally block turns it on again even if a log call
        // throws.
        EngineLog.InfoStackTraces = false;
        try
        {
            EngineLog.Info("info");
            EngineLog.Warning("warning");
        }
        finally
        {
            EngineLog.InfoStackTraces = true;
            EngineLog.MessageLogged -= hook;
        }
        Assert.Equal([(string.Empty, LogKind.Info)], seen.Where(s => s.Kind == LogKind.Info));
        Assert.Contains("EngineLogTests", seen.Single(s => s.Kind == LogKind.Warning).Stack);
    }
}
