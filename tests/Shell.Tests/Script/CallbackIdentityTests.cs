/*
 * Passes one Lua function to native services several times and checks that they recognise it,
 * through refused duplicates, working removal and reference comparison. This needs the binding to
 * hand out the same delegate for a function as long as that delegate lives, and still let both be
 * collected afterwards. Chunks run in a ScriptHost owned by the test, and Step advances it where
 * callbacks are delivered by frame. Functions that a later chunk needs are stored as globals,
 * because locals end with their chunk.
 */
using GameShell.Diag;
using GameShell.Script;

namespace GameShell.Shell.Tests.Script;

/// <summary>One script function is one callback: every service that compares, keys or removes delegates sees it as the same one each time.</summary>
public sealed class CallbackIdentityTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds a label and a chunk that does its own asserting. A refused duplicate delay
    /// shows as -1, and a listener added twice must raise n by one per click.
    /// </summary>
    public static TheoryData<string, string> ServiceCases => new()
    {
        {
            "delays",
            """
            local tm, f = TimeManager.Instance, function() end
            assert(tm:AddDelay('k', 1, f, 1) >= 0)
            assert(tm:AddDelay('k', 1, f, 1) == -1, 'second delay of one function')
            assert(tm:ContainDelay(f))
            assert(tm:RemoveDelay(f) ~= nil)
            assert(not tm:ContainDelay(f) and tm:RemoveDelay(f) == nil)
            """
        },
        {
            "button listeners",
            """
            local button = SceneObject('b', RectNode()):AddComponent(UIButton)
            local n = 0
            local function f() n = n + 1 end
            button:AddEventListener(f, UIButtonEvent.CLICK)
            button:AddEventListener(f, UIButtonEvent.CLICK)
            button:OnPointerClick(nil)
            assert(n == 1, n)
            button:RemoveEventListener(f, UIButtonEvent.CLICK)
            button:OnPointerClick(nil)
            assert(n == 1, n)
            """
        },
        {
            "engine UI events",
            """
            local input = SceneObject('i', RectNode()):AddComponent(InputField)
            local f = function() end
            input.OnValueChanged:AddListener(f)
            input.OnValueChanged:RemoveListener(f)
            assert(input.OnValueChanged.ListenerCount == 0)
            """
        },
    };

    [Theory]
    [MemberData(nameof(ServiceCases))]
    public void ServicesRecogniseAFunctionPassedAgain(string service, string chunk)
    {
        // The label names the case in the test report; the discard counts as a use of the
        // parameter.
        _ = service;
        _host.Run(chunk);
    }

    [Theory]
    [InlineData("AddUpdate", "RemoveUpdate")]
    [InlineData("AddFixedUpdate", "RemoveFixedUpdate")]
    public void FrameCallbacksSubscribeOnceAndStopWhenRemoved(string add, string remove)
    {
        // If the double add left two registrations, the single remove below would leave one
        // running and the count would go on rising.
        _host.Run($"calls = 0; tick = function() calls = calls + 1 end; TimeManager.Instance:{add}('k', tick); TimeManager.Instance:{add}('k', tick)");
        _host.Host.Step(2, 0.1f);
        long once = (long)_host.Eval("return calls")!;
        _host.Run($"TimeManager.Instance:{remove}(tick)");
        _host.Host.Step(2, 0.1f);
        Assert.True(once > 0);
        Assert.Equal(once, _host.Eval("return calls"));
    }

    [Fact]
    public void ARemovedLogCallbackHearsNothingFromAnyThreadAndAKeptOneHearsWorkersOnTheMainThread()
    {
        _host.Run("""
            heard, kept = {}, {}
            listen = function(message) heard[#heard + 1] = message end
            keep = function(message) kept[#kept + 1] = message end
            Log.AddLogCallback(listen)
            Log.AddLogCallback(keep)
            """);
        // Logged on the test's own thread, this reaches both callbacks directly, so heard and kept
        // hold one entry each before listen is removed.
        Log.Error("main");
        _host.Run("Log.RemoveLogCallback(listen)");
        // The worker's message must wait for the main thread: kept still has one entry after the
        // thread has ended, and Step then delivers the second.
        LogFrom(new Thread(() => Log.Error("worker")));
        Assert.Equal(1L, _host.Eval("return #kept"));
        _host.Host.Step();
        Assert.Equal(true, _host.Eval("return #heard == 1 and #kept == 2 and kept[2]:find('worker') ~= nil"));
        _host.Run("Log.RemoveLogCallback(keep)");
    }

    private static void LogFrom(Thread worker)
    {
        // Waiting for the thread to end guarantees that its message was logged before the caller's
        // next check.
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void TheCacheKeepsNoFunctionAliveOnceItsDelegateIsGone()
    {
        _host.Env.SetGlobal("keeper", new DelegateKeeper());
        // The weak table gone shows whether the function lives without keeping it alive. Once f is
        // nil, the delegate in keeper is what holds the function, until Drop lets go of it.
        _host.Run("""
            gone = setmetatable({}, { __mode = 'v' })
            local f = function() end
            gone[1] = f
            keeper:Keep(f)
            f = nil
            collectgarbage()
            assert(gone[1] ~= nil, 'the delegate keeps its function')
            assert(keeper:Same(gone[1]), 'the function is still the same delegate')
            keeper:Drop()
            """);
        // The native side goes first: Lua cannot free the function until the dropped delegate has
        // been collected and its finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The released reference is dropped on the next call into scripts; then Lua may collect the function.
        _host.Run("collectgarbage()");
        Assert.Equal(true, _host.Eval("collectgarbage() return gone[1] == nil"));
    }

    [Fact]
    public void EachDelegateTypeGetsItsOwnStableDelegate()
    {
        var keeper = new DelegateKeeper();
        _host.Env.SetGlobal("keeper", keeper);
        // One function is converted to two delegate types, Action and Func<bool>, and each later
        // conversion must match the earlier one of its own type.
        _host.Run("local f = function() end; keeper:Keep(f); keeper:KeepOther(f); assert(keeper:Same(f) and keeper:SameOther(f))");
        Assert.NotSame(keeper.Kept, keeper.Other);
    }

    /// <summary>Holds one delegate of a script function and compares later conversions with it.</summary>
    public sealed class DelegateKeeper
    {
        public Action? Kept { get; private set; }
        public Func<bool>? Other { get; private set; }
        public void Keep(Action f) => Kept = f;
        public void KeepOther(Func<bool> f) => Other = f;
        /// <summary>
        /// Compares references, because two separately made delegates can be equal under == and
        /// would hide a second conversion.
        /// </summary>
        public bool Same(Action f) => ReferenceEquals(Kept, f);
        public bool SameOther(Func<bool> f) => ReferenceEquals(Other, f);
        public void Drop() => Kept = null;
    }
}
