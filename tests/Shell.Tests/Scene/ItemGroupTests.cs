/*
 * Checks that ObjectUtil.CreateItemGroup spreads the making of list items over frames and can be
 * stopped through its source node. Each test starts groups through Create, whose two callbacks
 * note the frame and index of each item and the frame of completion, then moves time forward with
 * the host's Step. Batches turns those notes into item counts per frame for comparison. The stop
 * flags live in the static ObjectUtil.controllableGroups, so it is emptied before and after each
 * test.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Scene;
using GameShell.Shell.Tests.Net;

namespace GameShell.Shell.Tests.Scene;

public sealed class ItemGroupTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LogRecorder _log = new();
    private readonly SceneObject _source = new("Cell");
    private readonly SceneObject _list = new("List");
    private readonly List<(int Frame, int Index)> _items = new();
    /// <summary>
    /// Stays -1 until the completion callback runs, so -1 after stepping means the group never
    /// finished.
    /// </summary>
    private int _callbackFrame = -1;

    public ItemGroupTests() => ObjectUtil.controllableGroups.Clear();

    public void Dispose()
    {
        ObjectUtil.controllableGroups.Clear();
        _log.Dispose();
        _host.Dispose();
    }

    private void Create(int start, int end, int perFrame, bool visible = true) =>
        ObjectUtil.CreateItemGroup(_source.Node, _list.Node, visible, "Item{0}", start, end, perFrame,
            () => _callbackFrame = Clock.FrameCount, i => _items.Add((Clock.FrameCount, i)));

    // Batch sizes by frame, counting from the frame the group was started in, up to and including the callback's.
    private int[] Batches(int startFrame) =>
        Enumerable.Range(startFrame, _callbackFrame - startFrame).Select(f => _items.Count(i => i.Frame == f)).ToArray();

    /// <summary>
    /// The length of each array is also the callback's delay in frames. Items 1 to 10 by 3 give 3,
    /// 3, 3, 1 and a callback in the fourth frame after the start, while 0 to 9 by 5 spends an
    /// extra empty frame after its second full batch. A batch size of zero or less makes everything
    /// at once, and an end before the start still calls back one frame later.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 3, new[] { 3, 3, 3, 1 })]
    [InlineData(0, 9, 4, new[] { 4, 4, 2 })]
    [InlineData(0, 9, 5, new[] { 5, 5, 0 })]
    [InlineData(1, 5, 0, new[] { 5 })]
    [InlineData(1, 5, -2, new[] { 5 })]
    [InlineData(1, 5, 10, new[] { 5, 0 })]
    [InlineData(4, 3, 3, new[] { 0 })]
    [InlineData(4, 1, 3, new[] { 0 })]
    public void Items_come_a_batch_per_frame_in_index_order_and_the_callback_a_frame_after_the_last_batch(int start, int end, int perFrame, int[] batches)
    {
        int startFrame = Clock.FrameCount;
        Create(start, end, perFrame);
        // Two frames more than expected are run, so a second callback or a late item would show up
        // in the asserts.
        _host.Step(batches.Length + 2, 1f / 30f);

        Assert.Equal(startFrame + batches.Length, _callbackFrame);
        Assert.Equal(batches, Batches(startFrame));
        var expected = Enumerable.Range(start, System.Math.Max(0, end - start + 1)).ToArray();
        Assert.Equal(expected, _items.Select(i => i.Index));
        Assert.Equal(expected.Select(i => "Item" + i), _list.Node.Children.Select(c => c.Name));
    }

    [Fact]
    public void Items_sit_at_the_parents_origin_and_are_shown_or_hidden_as_asked()
    {
        _source.Node.LocalPosition = new(4, 5, 6);
        _source.Node.LocalScale = new(3, 3, 3);
        _list.Node.LocalPosition = new(100, 0, 0);
        // No step follows, because the first batch is made inside the call itself and both items
        // fit in it.
        Create(1, 2, 2, visible: false);
        Assert.All(_list.Node.Children, c =>
        {
            Assert.Equal(GameShell.Engine.Math.Vector3.zero, c.LocalPosition);
            Assert.Equal(GameShell.Engine.Math.Vector3.one, c.LocalScale);
            Assert.False(c.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_stop_between_batches_ends_the_group_and_holds_off_later_groups_until_it_is_lifted()
    {
        Create(1, 10, 3);
        // Items 1 to 3 exist by now, so the stop cancels only the later batches and the callback.
        ObjectUtil.StopItemGroup(_source.Node, true);
        _host.Step(6, 1f / 30f);
        Assert.Equal([1, 2, 3], _items.Select(i => i.Index));
        Assert.Equal(-1, _callbackFrame);

        // While the flag is set, a new group does not even get its first batch, so the count stays
        // at 3.
        Create(1, 2, 1);
        _host.Step(4, 1f / 30f);
        Assert.Equal(3, _items.Count);
        Assert.Equal(-1, _callbackFrame);

        ObjectUtil.StopItemGroup(_source.Node, false);
        // Lifting the stop does not revive the first group: 20 follows 3 directly, with no 4 to
        // 10.
        Create(20, 21, 1);
        _host.Step(4, 1f / 30f);
        Assert.Equal([1, 2, 3, 20, 21], _items.Select(i => i.Index));
        Assert.NotEqual(-1, _callbackFrame);
    }

    [Fact]
    public void The_stop_of_a_destroyed_source_is_dropped_at_the_next_stop()
    {
        ObjectUtil.StopItemGroup(_source.Node, true);
        SceneObject.Destroy(_source);
        // Destroy takes effect with the frame, so the step is needed before the next stop can find
        // the source gone.
        _host.Step();
        var other = new SceneObject("Other");
        ObjectUtil.StopItemGroup(other.Node, true);
        Assert.Equal([other.Node], ObjectUtil.controllableGroups.Keys);
    }

    [Fact]
    public void A_group_without_source_or_parent_logs_and_creates_nothing()
    {
        ObjectUtil.CreateItemGroup(null, _list.Node, true, "Item{0}", 1, 3, 1, () => _callbackFrame = 0, null);
        ObjectUtil.CreateItemGroup(_source.Node, null, true, "Item{0}", 1, 3, 1, () => _callbackFrame = 0, null);
        _host.Step(5, 1f / 30f);
        Assert.Equal(2, _log.Lines.Count(l => l.Kind == LogKind.Error && l.Message.Contains("创建格子时出错")));
        Assert.Equal(-1, _callbackFrame);
        Assert.Equal(0, _list.Node.ChildCount);
    }
}
