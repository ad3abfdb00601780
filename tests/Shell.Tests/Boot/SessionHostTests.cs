using System.Collections.Concurrent;
using System.Reflection;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;

namespace GameShell.Shell.Tests.Boot;

/// <summary>Many sessions on a few threads: each ends on its own terms, and a faulty one ends alone.</summary>
public sealed class SessionHostTests
{
    /// <summary>Quits its session's game with a code once it has seen that many frames.</summary>
    private sealed class Quitter : Behaviour
    {
        public int QuitAt;
        public int Code;
        public int Frames;
        protected override void Update()
        {
            if (++Frames == QuitAt) Application.Quit(Code);
        }
    }

    /// <summary>A headless backend whose input poll throws from a given frame on: a fault that escapes the frame.</summary>
    public class FaultyBackend : DispatchProxy
    {
        private HeadlessBackend _inner = null!;
        private int _failAt;
        private int _polls;

        public static IRenderBackend Create(int failAt)
        {
            var proxy = Create<IRenderBackend, FaultyBackend>();
            var self = (FaultyBackend)(object)proxy;
            self._inner = new HeadlessBackend(320, 240);
            self._failAt = failAt;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IRenderBackend.PollInput) && ++_polls >= _failAt)
                throw new InvalidOperationException("the input device went away");
            try { return method.Invoke(_inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }

    private sealed record Case(int QuitAt, int Code, int FailAt = 0, bool StartThrows = false);

    [Fact]
    public void EachSessionEndsOnItsOwnTermsAndAFaultyOneEndsAloneWithTheFaultInItsOwnLog()
    {
        Case[] cases =
        [
            new(QuitAt: 40, Code: 0),
            new(QuitAt: 40, Code: 0, FailAt: 3),
            new(QuitAt: 40, Code: 0, StartThrows: true),
            new(QuitAt: 25, Code: 3),
            new(QuitAt: 40, Code: 0),
        ];
        var quitters = new ConcurrentDictionary<int, Quitter>();
        var logs = new ConcurrentDictionary<int, ConcurrentQueue<string>>();
        var threads = new ConcurrentDictionary<int, int>();
        var host = new SessionHost(cases.Length, threads: 2, index =>
        {
            var c = cases[index];
            if (c.StartThrows) throw new IOException("no such game");
            var backend = c.FailAt > 0 ? FaultyBackend.Create(c.FailAt) : new HeadlessBackend(320, 240);
            var session = new ShellSession(new EngineRuntime(backend) { DrawEnabled = false });
            var lines = logs.GetOrAdd(index, _ => new ConcurrentQueue<string>());
            Log.AddLogCallback((message, _, _) => lines.Enqueue(message));
            Application.TargetFrameRate = 200;
            var quitter = new SceneObject("quitter").AddComponent<Quitter>();
            quitter.QuitAt = c.QuitAt;
            quitter.Code = c.Code;
            quitters[index] = quitter;
            threads[index] = Environment.CurrentManagedThreadId;
            return session;
        });

        var outcomes = host.Run();

        Assert.Equal([0, 1, 2, 3, 4], outcomes.Select(o => o.Index));
        Assert.Equal([0, 1, 1, 3, 0], outcomes.Select(o => o.ExitCode));
        Assert.Null(outcomes[0].Failure);
        Assert.Contains("its frame threw InvalidOperationException: the input device went away", outcomes[1].Failure);
        Assert.Contains("no such game", outcomes[2].Failure);
        Assert.Null(outcomes[3].Failure);
        // The others ran every frame they wanted; the faulty one stopped where it failed.
        Assert.Equal(40, quitters[0].Frames);
        Assert.Equal(40, quitters[4].Frames);
        Assert.Equal(25, quitters[3].Frames);
        Assert.True(quitters[1].Frames < 3);
        Assert.Contains(logs[1], l => l.Contains("the input device went away"));
        Assert.DoesNotContain(logs[0], l => l.Contains("the input device went away"));
        Assert.Equal(2, threads.Values.Distinct().Count());
    }

    [Fact]
    public async Task QuitAllFromAnotherThreadEndsEverySessionThatWouldRunOn()
    {
        var frames = new ConcurrentDictionary<int, Quitter>();
        var host = new SessionHost(4, threads: 2, index =>
        {
            var session = new ShellSession(new EngineRuntime(new HeadlessBackend(320, 240)) { DrawEnabled = false });
            Application.TargetFrameRate = 200;
            frames[index] = new SceneObject("runner").AddComponent<Quitter>();
            return session;
        });
        var run = Task.Run(host.Run);
        SpinWait.SpinUntil(() => frames.Count == 4 && frames.Values.All(q => q.Frames > 2), TimeSpan.FromSeconds(20));
        host.QuitAll();
        var outcomes = await run.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.All(outcomes, o => Assert.Equal((0, (string?)null), (o.ExitCode, o.Failure)));
    }
}
