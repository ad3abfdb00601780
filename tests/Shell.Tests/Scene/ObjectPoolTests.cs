/*
 * Tests ObjectPool directly with a plain class, without engine objects. CupEntry makes a new Cup
 * for each entry and marks it on release, so the tests can follow entries from Spawn through
 * Unspawn to Release.
 */
using GameShell.Scene;

namespace GameShell.Shell.Tests.Scene;

public sealed class ObjectPoolTests
{
    private sealed class Cup
    {
        public bool Released;
    }

    private sealed class CupEntry : PoolObject<Cup>
    {
        public override Cup? OnCreate(Cup? poolObject) => new();

        public override void OnRelease()
        {
            base.OnRelease();
            item!.Released = true;
        }
    }

    [Fact]
    public void Entries_take_the_root_and_a_full_pool_grows_without_moving_the_search_position()
    {
        var root = new Cup();
        var pool = new ObjectPool<Cup>("cups", root, new Cup(), typeof(CupEntry));
        var first = pool.Spawn();
        var second = pool.Spawn();

        Assert.Same(root, first.parent);
        Assert.True(first.isUsed && second.isUsed);
        Assert.Equal(2, pool.Count);
        // Both spawns had to create an entry, and growth leaves the search position at 0.
        Assert.Equal(0, pool.lastIndex);

        pool.Unspawn(first.item);
        // An item the pool does not own, or null, is ignored without an exception.
        pool.Unspawn(new Cup());
        pool.Unspawn(null);
        Assert.False(first.isUsed);
        Assert.Same(first, pool.Spawn());

        // The items are collected first because Release empties the entry list.
        var items = pool.mPoolObjs.Select(e => e.item!).ToArray();
        pool.Release();
        Assert.All(items, c => Assert.True(c.Released));
        Assert.Equal(0, pool.Count);
    }

    /// <summary>
    /// A string is no pool entry at all, while PoolObject&lt;string&gt; is one but for another item
    /// type. The constructor rejects both.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(PoolObject<string>))]
    public void An_entry_type_that_is_no_entry_of_the_item_type_is_refused(Type type) =>
        Assert.Throws<ArgumentException>(() => new ObjectPool<Cup>("cups", null, null, type));
}
