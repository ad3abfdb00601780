/*
 * Exercises ObjectPoolManager, which keeps named pools of copies made from a template object.
 * Tests create pools, take copies with Pop and give them back with Push, then look at names,
 * identity, parent and placement to see which copy was reused. Names come from the static
 * PoolNode.index, shared by the pools, so the constructor sets it back to zero to make them
 * predictable. Release tests step the host before checking that objects are destroyed.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Scene;
using GameShell.Shell.Tests.Net;

namespace GameShell.Shell.Tests.Scene;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LogRecorder _log = new();
    private readonly ObjectPoolManager _pools = ObjectPoolManager.Instance!;

    public ObjectPoolManagerTests() => PoolNode.index = 0;

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static SceneObject Template(string name = "Cell")
    {
        var t = new SceneObject(name);
        // The child lets a test see that a copy brings the template's subtree along.
        new SceneObject("Icon").Node.SetParent(t.Node, false);
        return t;
    }

    private string[] Pop(string pool, int count) =>
        Enumerable.Range(0, count).Select(_ => _pools.Pop(pool).Name).ToArray();

    [Fact]
    public void Copies_are_named_by_one_counter_across_pools_and_free_ones_are_handed_out_in_turn()
    {
        _pools.CreatePool("A", Template());
        _pools.CreatePool("B", Template());
        var a = Enumerable.Range(0, 3).Select(_ => _pools.Pop("A")).ToArray();
        Assert.Equal(["0", "1", "2"], a.Select(c => c.Name));
        Assert.Equal("3", _pools.Pop("B").Name);

        // Only "1" is free, so it comes back first. The next Pop finds nothing free and makes a
        // copy named "4", since pool B has already used up "3".
        _pools.Push("A", a[1]);
        Assert.Same(a[1], _pools.Pop("A"));
        Assert.Equal("4", _pools.Pop("A").Name);

        // Copy "4" stays out. Making it did not move the search position, which still rests on
        // "1", so the search takes "2", passes over "4" and wraps to "0" and "1".
        foreach (var c in a) _pools.Push("A", c);
        // The search starts after the copy handed out last and wraps around.
        Assert.Equal(["2", "0", "1"], Pop("A", 3));
    }

    [Fact]
    public void A_copy_pushed_twice_comes_back_once_and_pushes_to_the_wrong_or_no_pool_are_ignored()
    {
        _pools.CreatePool("A", Template());
        _pools.CreatePool("B", Template());
        var copy = _pools.Pop("A");
        // A push that names the wrong pool, or one that does not exist, neither throws nor
        // deactivates the copy.
        _pools.Push("B", copy);
        _pools.Push("Nowhere", copy);
        Assert.True(copy.ActiveSelf);

        _pools.Push("A", copy);
        _pools.Push("A", copy);
        Assert.Same(copy, _pools.Pop("A"));
        // If the double push had listed the copy twice, this second Pop would hand the same object
        // to two users.
        Assert.NotSame(copy, _pools.Pop("A"));
    }

    [Fact]
    public void A_popped_copy_is_active_under_the_root_and_a_pushed_one_is_parked_there_inactive()
    {
        var template = Template();
        _pools.CreatePool("A", template);
        var root = _pools.Node.Find("A")!;
        // The pool takes over the template object itself: it is moved under the pool's root and
        // far from the origin, not left where the caller had it.
        Assert.Same(root, template.Node.Parent);
        Assert.Equal(new Vector3(-1000, -1000, -1000), template.Node.Position);

        var copy = _pools.Pop("A", "Row7");
        Assert.Equal("Row7", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Same(root, copy.Node.Parent);
        Assert.Equal(Vector3.zero, copy.Node.Position);
        Assert.Equal("Icon", copy.Node.GetChild(0).Name);

        var elsewhere = new SceneObject("Elsewhere");
        // Parent, position and scale are all changed here, so the asserts after Push show that
        // each one is reset for the next user.
        copy.Node.SetParent(elsewhere.Node, false);
        copy.Node.LocalPosition = new Vector3(5, 6, 7);
        copy.Node.LocalScale = new Vector3(2, 2, 2);
        _pools.Push("A", copy);
        Assert.False(copy.ActiveSelf);
        Assert.Same(root, copy.Node.Parent);
        Assert.Equal(Vector3.zero, copy.Node.Position);
        Assert.Equal(Vector3.one, copy.Node.LocalScale);
    }

    [Fact]
    public void A_second_pool_of_a_name_in_use_or_one_without_template_is_not_made()
    {
        var first = Template("First");
        _pools.CreatePool("A", first);
        _pools.CreatePool("A", Template("Second"));
        _pools.CreatePool("C", null);

        Assert.Same(first, _pools.mObjectPools["A"].poolObject);
        Assert.False(_pools.IsExistPool("C"));
        Assert.True(_log.Has("Pool:A已存在", LogKind.Info));
        Assert.True(_log.Has("tmpl不能为空", LogKind.Info));
        // Unlike Push, Pop throws for an unknown pool, because it has no copy to return.
        var error = Assert.Throws<InvalidOperationException>(() => _pools.Pop("C"));
        Assert.Equal("请先CreatePool:C", error.Message);
    }

    [Fact]
    public void Release_destroys_the_copies_and_forgets_the_pool_but_keeps_root_and_template()
    {
        var template = Template();
        _pools.CreatePool("A", template);
        _pools.CreatePool("B", Template());
        // Pool A holds a free copy and pool B one still in use, so the two releases cover both
        // states.
        var free = _pools.Pop("A");
        _pools.Push("A", free);
        var out1 = _pools.Pop("B");

        _pools.Release("A");
        _host.Step();
        Assert.True(free.IsDestroyed);
        Assert.False(_pools.IsExistPool("A"));
        Assert.False(template.IsDestroyed);
        Assert.NotNull(_pools.Node.Find("A"));

        _pools.ReleaseAll();
        _host.Step();
        Assert.True(out1.IsDestroyed);
        Assert.Empty(_pools.mObjectPools);
    }
}
