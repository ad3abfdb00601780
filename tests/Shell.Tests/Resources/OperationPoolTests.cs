/*
 * Checks the order in which the pool creates, takes back and reissues its instances.
 */
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class OperationPoolTests
{
    private sealed record Item(int Sequence);

    [Fact]
    public void New_instances_are_numbered_from_one_and_free_ones_are_reused_first_in_first_out()
    {
        var pool = new OperationPool<Item>(sequence => new Item(sequence));
        var first = pool.Get();
        var second = pool.Get();

        // Freed as 2 then 1, so the next two Gets return 2 then 1, and the third finds none free
        // and creates 3.
        pool.Recycle(second);
        pool.Recycle(first);

        Assert.Equal((1, 2), (first.Sequence, second.Sequence));
        Assert.Same(second, pool.Get());
        Assert.Same(first, pool.Get());
        Assert.Equal(3, pool.Get().Sequence);
    }
}
