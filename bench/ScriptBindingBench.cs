using BenchmarkDotNet.Attributes;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Script;
using KeraLua;

namespace GameShell.Bench;

/// <summary>
/// The script-facing members scripts touch most, called from Lua in loops, beside the same loop calling
/// math.max (a native library function): the figure that matters is each row's ratio to the baseline.
/// </summary>
[MemoryDiagnoser]
public class ScriptBindingBench
{
    private const int Calls = 1000;
    private EngineHost _host = null!;
    private LuaEnv _env = null!;
    private int _max, _method, _read, _write, _construct, _staticMethod, _unwrittenDebugLine;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _env = new LuaEnv();
        var go = new SceneObject("bench", new RectNode());
        _env.SetGlobal("benchObject", go);
        _env.SetGlobal("benchNode", go.Node);
        _max = Loop("local max = math.max; for i = 1, n do max(i, 1) end");
        _method = Loop("local go = benchObject; for i = 1, n do go:SetActive(true) end");
        _read = Loop("local node = benchNode; local p; for i = 1, n do p = node.AnchoredPosition end");
        _write = Loop("local node, v = benchNode, Vector2(3, 4); for i = 1, n do node.AnchoredPosition = v end");
        _construct = Loop("local V, v = Vector2; for i = 1, n do v = V(i, 1) end");
        _staticMethod = Loop("local lerp, a, b = Vector2.Lerp, Vector2(0, 0), Vector2(2, 2); for i = 1, n do lerp(a, b, 0.5) end");
        // Log.Debug(object message, params object[] args) with logging switched off: the call itself, nothing written.
        GameShell.Diag.Log.enable = false;
        _unwrittenDebugLine = Loop("local debug = Log.Debug; for i = 1, n do debug('demo: chat from bot042: see you at the world boss tonight') end");
    }

    private int Loop(string body)
    {
        var lua = _env.State;
        if (lua.LoadString($"return function(n) {body} end", "bench") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        return lua.Ref(LuaRegistry.Index);
    }

    private void Run(int function)
    {
        var lua = _env.State;
        lua.RawGetInteger(LuaRegistry.Index, function);
        lua.PushInteger(Calls);
        if (lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameShell.Diag.Log.enable = true;
        _env.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void MathMax() => Run(_max);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MethodCall() => Run(_method);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ValuePropertyRead() => Run(_read);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ValuePropertyWrite() => Run(_write);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ValueConstruction() => Run(_construct);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethodWithValueArguments() => Run(_staticMethod);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void UnwrittenDebugLine() => Run(_unwrittenDebugLine);
}
