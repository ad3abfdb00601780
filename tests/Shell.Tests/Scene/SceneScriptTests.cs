/*
 * Runs Lua code against the pool manager, ObjectUtil and EffectManager to show that the binding
 * carries objects, optional arguments and callbacks both ways. Scripts leave their results in Lua
 * globals, and the tests read them back with Eval after stepping the host.
 */
using GameShell.Shell.Tests.Script;

namespace GameShell.Shell.Tests.Scene;

/// <summary>The scene services as scripts call them, through the real Lua binding.</summary>
public sealed class SceneScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    /// <summary>
    /// The copy counter is static, so it is reset to make the first pooled copy "0".
    /// </summary>
    public SceneScriptTests() => GameShell.Scene.PoolNode.index = 0;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_pool_copies_and_build_item_groups_with_their_callbacks()
    {
        _host.Run("""
            local cell = SceneObject("Cell")
            local pools = ObjectPoolManager.Instance
            pools:CreatePool("P", cell, nil)
            local a = pools:Pop("P", nil)
            local b = pools:Pop("P", "Named")
            pools:Push("P", a)
            got = a.Name .. "," .. b.Name .. "," .. tostring(pools:Pop("P") == a) .. "," .. ObjectUtil.CreateNode(cell, nil, "").Name
            list = SceneObject("List")
            items = {}
            ObjectUtil.CreateItemGroup(cell.Node, list.Node, true, "Item{0}", 1, 3, 2,
                function() items.done = true end, function(i) items[#items + 1] = i end)
            """);
        // Items 1 and 2 are made in the call, item 3 a frame later and the callback after that, so
        // three steps are enough. GetChild counts from zero, so index 2 is Item3.
        _host.Host.Step(3, 1f / 30f);
        Assert.Equal("0,Named,true,Cell", _host.Eval("return got"));
        Assert.Equal("1,2,3 true List/Item3", _host.Eval(
            "return table.concat(items, ',') .. ' ' .. tostring(items.done) .. ' ' .. ObjectUtil.GetFullPath(list.Node:GetChild(2))"));
    }

    [Fact]
    public void Scripts_reach_the_effect_holder_name_and_the_effect_component_through_the_manager()
    {
        // The script writes a static field that outlives this test, so the finally block puts the
        // default name back.
        _host.Run("EffectManager.ROOT_NAME = 'Fx'");
        try
        {
            Assert.Equal("Fx", GameShell.Scene.EffectManager.ROOT_NAME);
            Assert.Equal(true, _host.Eval("return EffectManager.EffectItem ~= nil"));
        }
        finally { GameShell.Scene.EffectManager.ROOT_NAME = "AsyncEffect"; }
    }
}
