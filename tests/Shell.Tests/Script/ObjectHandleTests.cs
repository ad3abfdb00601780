using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Shell.Tests.Script;

/// <summary>Native objects and values as scripts hold them: identity, lifetime, value copies, and what is not ours.</summary>
public sealed class ObjectHandleTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public ObjectHandleTests() => _host.Env.Runtime.SetGlobalClass("Probe", typeof(BindingProbe));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OneObjectIsOneScriptValueUsableAsATableKey()
    {
        var go = new SceneObject("one", new RectNode());
        _host.Env.SetGlobal("a", go);
        _host.Env.SetGlobal("b", go);
        Assert.Equal(true, _host.Eval("local t = { [a] = 'x' }; return rawequal(a, b) and t[b] == 'x' and a.Node.SceneObject == a"));
    }

    [Fact]
    public void AnObjectTheScriptsDropIsNoLongerHeldForThem()
    {
        int before = _host.Env.Runtime.Handles.Count;
        var weak = Hand(_host);
        Assert.Equal(before + 1, _host.Env.Runtime.Handles.Count);
        _host.Run("held = nil; collectgarbage(); collectgarbage()");
        Assert.Equal(before, _host.Env.Runtime.Handles.Count);
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
    }

    private static WeakReference<BindingProbe> Hand(ScriptHost host)
    {
        var probe = new BindingProbe();
        host.Env.SetGlobal("held", probe);
        return new WeakReference<BindingProbe>(probe);
    }

    [Fact]
    public void ADestroyedObjectIsLetGoWhileScriptsStillHoldIt()
    {
        int before = _host.Env.Runtime.Handles.Count;
        var weak = HoldAndDestroy(_host);
        // Lua's collector weighs a handle at a few bytes and may keep it for long; the object must not wait for it.
        Assert.Equal(before, _host.Env.Runtime.Handles.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(true, _host.Eval("""
            return ObjectUtil.IsDestroy(held.cell) and ObjectUtil.IsDestroy(held.image) and ObjectUtil.IsDestroy(held.alone)
              and held.cell ~= held.node and tostring(held.cell) == 'released object'
            """));
        // Any use names the member and the fault, whether the member's fast path was installed by a live object or not.
        _host.Env.SetGlobal("live", new SceneObject("live"));
        foreach (var (use, member) in new[]
        {
            ("local _ = held.cell.Name", "SceneObject.Name"), ("held.cell.Name = 'x'", "SceneObject.Name"),
            ("held.cell:SetActive(false)", "SceneObject.SetActive"),
            ("live:SetActive(true) held.cell:SetActive(false)", "SceneObject.SetActive"),
            ("local _ = held.image.Color", "Image.Color"),
        })
        {
            var error = (string)_host.Eval($"local ok, err = pcall(function() {use} end) assert(not ok) return err")!;
            Assert.Contains($"{member}: the {member.Split('.')[0]} behind this handle was destroyed", error);
        }
    }

    private static WeakReference<SceneObject> HoldAndDestroy(ScriptHost host)
    {
        var cell = new SceneObject("cell", new RectNode());
        var icon = new SceneObject("Icon", new RectNode());
        icon.Node.SetParent(cell.Node, false);
        icon.AddComponent<Image>();
        host.Env.SetGlobal("alone", new SceneObject("kept", new RectNode()).AddComponent<Image>());
        host.Env.SetGlobal("cell", cell);
        host.Run("""
            collectgarbage('stop')
            held = { cell = cell, node = cell.Node, image = cell.Node:Find('Icon').SceneObject:GetComponent('Image'),
                     alone = alone }
            cell, alone = nil, nil
            SceneObject.Destroy(held.cell)
            SceneObject.Destroy(held.alone)
            """);
        host.Host.Step();
        return new WeakReference<SceneObject>(cell);
    }

    [Fact]
    public void ValueTypesAreCopiedIntoNativeSlots()
    {
        var node = new RectNode();
        _host.Env.SetGlobal("node", node);
        _host.Run("""
            local v = Vector2(1, 2)
            node.AnchoredPosition = v
            v.x = 9
            assert(node.AnchoredPosition.x == 1 and v.x == 9)
            local p = node.AnchoredPosition
            p.y = 7
            assert(node.AnchoredPosition.y == 2, 'a value read is a copy')
            assert(tostring(Vector2(1, 2)) == '(1, 2)' and Vector2(1, 2) == Vector2(1, 2) and Vector2(1, 2) ~= Vector2(2, 1))
            assert(-Vector2(1, 2) == Vector2(-1, -2) and (2 * Vector2(1, 2)).y == 4)
            assert(Vector2() == Vector2.zero and Color().a == 0)
            """);
        Assert.Equal(new Vector2(1, 2), node.AnchoredPosition);
    }

    [Theory]
    [InlineData("Probe.Pick(io.stdout)", "no overload takes (userdata)")]
    [InlineData("Probe.Pick(Vector2(1, 1))", "no overload takes (userdata)")]
    [InlineData("local p = Probe(); p.Label = Vector2(1, 1)", "userdata cannot become String")]
    [InlineData("Probe():Bump(1)", "BindingProbe.Bump: no overload takes (number)")]
    [InlineData("Vector2(1, 2, 3)", "Vector2..ctor: no overload takes (number, number, number)")]
    public void ValuesOfTheWrongKindAreRefusedClearly(string chunk, string expected)
    {
        var error = (string)_host.Eval($"local ok, err = pcall(function() {chunk} end) assert(not ok) return err")!;
        Assert.Contains(expected, error);
    }

    /// <summary>A call with one nil past the parameters is the call without it, as Lua's own functions take it.</summary>
    [Fact]
    public void ATrailingNilPastTheParametersIsLeftOut() =>
        Assert.Equal(true, _host.Eval("local p = Probe(); return p:Bump(nil) == 1 and p:Bump() == 2 and Vector2(1, 2, nil) == Vector2(1, 2)"));

    private static readonly (string Chunk, string Expected)[] ForeignUses =
    [
        ("Probe.Pick(foreign)", "no overload takes (userdata)"),
        ("Probe.Pair(foreign, 1)", "no overload takes (userdata, number)"),
        ("local bump = Probe().Bump; bump(foreign)", "BindingProbe.Bump needs its object first"),
        ("node.AnchoredPosition = foreign", "userdata cannot become Vector2"),
        ("return Vector2(1, 2) + foreign", "no overload takes (userdata, userdata)"),
    ];

    /// <summary>
    /// Userdata of other libraries can be smaller than the header of ours, or begin with the same bytes: none is
    /// read past its end or taken for one of ours.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public unsafe void AnotherLibrarysUserdataIsRefusedWithoutBeingRead(int size)
    {
        var lua = _host.Env.State;
        var block = (byte*)lua.NewUserData(size);
        if (size >= sizeof(ulong)) *(ulong*)block = GameShell.Script.ObjectHandles.Magic;
        lua.SetGlobal("foreign");
        _host.Env.SetGlobal("node", new RectNode());
        foreach (var (chunk, expected) in ForeignUses)
        {
            var error = (string)_host.Eval($"local ok, err = pcall(function() {chunk} end) assert(not ok) return err")!;
            Assert.Contains(expected, error);
        }
        Assert.Equal(false, _host.Eval("return Vector2(1, 2) == foreign"));
    }

    [Fact]
    public void MembersWorkTheSameInsideCoroutines()
    {
        Assert.Equal(12.0, _host.Eval("""
            local p = Probe(1)
            local co = coroutine.wrap(function()
              p.count = 10
              coroutine.yield(p:Bump() + Vector2(1, 2).y - 1)
            end)
            return co()
            """));
    }

    [Fact]
    public void NativeDelegatesAreCallableFromScripts() =>
        Assert.Equal(7L, _host.Eval("return Probe.Adder(2)(5)"));
}
