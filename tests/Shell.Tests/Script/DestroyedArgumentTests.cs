using GameShell.Engine.Core;
using GameShell.Scene;

namespace GameShell.Shell.Tests.Script;

/// <summary>
/// A destroyed object's handle passed to a native method reaches it as that destroyed object (or, once nothing native
/// holds it any more, as no object), so each service's own rule for a destroyed argument applies.
/// </summary>
public sealed class DestroyedArgumentTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public DestroyedArgumentTests() => PoolNode.index = 0;

    public void Dispose()
    {
        ObjectUtil.controllableGroups.Clear();
        _host.Dispose();
    }

    // Each use runs with `gone` (an "AsyncEffect" holder: obj, node, image) destroyed and `live` a live object;
    // it returns what the service's rule says, which must be the same whether or not the object was collected.
    public static TheoryData<string, string, object> Uses => new()
    {
        { "IsDestroy", "return ObjectUtil.IsDestroy(gone.obj) and ObjectUtil.IsDestroy(gone.node) and ObjectUtil.IsDestroy(gone.image)", true },
        { "StopEffect does nothing", "EffectManager.Instance:StopEffect(gone.node) return 'done'", "done" },
        { "SetParent(node) leaves it", "ObjectUtil.SetParent(gone.node, live.Node, false) return live.Node.ChildCount", 0L },
        { "SetParent(object) leaves it", "ObjectUtil.SetParent(gone.obj, live, true) return live.Node.ChildCount", 0L },
        { "a destroyed parent is none", "local c = SceneObject('c') ObjectUtil.SetParent(c.Node, live.Node, false) ObjectUtil.SetParent(c.Node, gone.node, false) return c.Node.Parent == nil", true },
        { "StopItemGroup marks nothing", "ObjectUtil.StopItemGroup(gone.node, true) ObjectUtil.StopItemGroup(gone.node, false) return 'done'", "done" },
        { "CreateItemGroup from it is refused", "ObjectUtil.CreateItemGroup(gone.node, live.Node, true, 'I{0}', 1, 2, 1, nil, nil) return 'done'", "done" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_destroyed_argument_meets_the_services_own_rule(string rule, string use, object expected)
    {
        foreach (bool collect in new[] { false, true })
        {
            var kept = DestroyHolder(collect);
            Assert.True(kept.Count > 0 || !collect);
            Assert.True(expected.Equals(_host.Eval(use)), $"{rule} (collected: {collect})");
            GC.KeepAlive(kept);
        }
        if (rule.StartsWith("CreateItemGroup")) Assert.Equal(["创建格子时出错", "创建格子时出错"], _host.Errors.Select(FirstLine));
        else Assert.Empty(_host.Errors);
        Assert.Empty(ObjectUtil.controllableGroups);
    }

    private static string FirstLine(string message) => message.Split('\n')[0].Replace("[ERROR] ", "");

    /// <summary>
    /// Makes and destroys the holder the scripts hold as `gone`; the native objects are kept in the list returned
    /// unless <paramref name="collect"/>, which collects them so that only the scripts' handles are left.
    /// </summary>
    private List<object> DestroyHolder(bool collect)
    {
        var kept = Make();
        _host.Run("SceneObject.Destroy(gone.obj)");
        _host.Host.Step();
        if (!collect) return kept;
        var weak = kept.Select(o => new WeakReference(o)).ToList();
        kept.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive));
        return [0];
    }

    private List<object> Make()
    {
        _host.Run("""
            local go = SceneObject(EffectManager.ROOT_NAME, RectNode())
            gone = { obj = go, node = go.Node, image = go:AddComponent(Image) }
            live = live or SceneObject('live')
            """);
        return [_host.Eval("return gone.obj")!, _host.Eval("return gone.node")!, _host.Eval("return gone.image")!];
    }

    [Fact]
    public void A_pooled_copy_destroyed_while_handed_out_is_not_taken_back()
    {
        _host.Run("""
            local pools = ObjectPoolManager.Instance
            pools:CreatePool("P", SceneObject("Cell"), nil)
            copy = pools:Pop("P", nil)
            SceneObject.Destroy(copy)
            """);
        _host.Host.Step();
        Assert.Equal(true, _host.Eval("""
            local pools = ObjectPoolManager.Instance
            pools:Push("P", copy)
            local next = pools:Pop("P", nil)
            return next ~= copy and not ObjectUtil.IsDestroy(next)
            """));
    }
}
