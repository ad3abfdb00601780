/*
 * Exercises the static stream and array pools together with the little-endian helpers in ByteUtil.
 * The pools are shared by the whole process, so the tests ask for unusual sizes such as 7771 to
 * 7776 to avoid meeting each other's leftovers, and compare StreamCount with a reading taken
 * beforehand. A typical test gets an object, dirties it, recycles it and asks again, using
 * reference identity to tell reuse from a new allocation. Tests that check pool totals also take
 * back what they added.
 */
using GameShell.Net;

namespace GameShell.Shell.Tests.Net;

public class StreamBufferPoolTests
{
    [Fact]
    public void RecycledStreamComesBackZeroedAtPositionZeroWithTheNewFlags()
    {
        var buffer = StreamBufferPool.GetStream(7771, canWrite: true, canRead: true);
        // 123456 is 0x0001E240, so bytes 40 E2 01 00 dirty the array and the position moves on;
        // without this write the zero checks below would prove nothing.
        buffer.binaryWriter.Write(123456);
        StreamBufferPool.RecycleStream(buffer);

        var again = StreamBufferPool.GetStream(7771, canWrite: false, canRead: true);

        Assert.Same(buffer, again);
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Equal(0, again.Position());
        Assert.False(again.canWrite);
        Assert.True(again.canRead);
    }

    [Fact]
    public void OnlyTheExactSizeIsReused()
    {
        var stream = StreamBufferPool.GetStream(7772, true, true);
        StreamBufferPool.RecycleStream(stream);
        var array = StreamBufferPool.GetBuffer(7772);
        StreamBufferPool.RecycleBuffer(array);

        // The pooled size is 7772, so 7773 is one too large for it and 7771 would fit inside it;
        // neither request may be served from it.
        Assert.NotSame(stream, StreamBufferPool.GetStream(7773, true, true));
        Assert.NotSame(array, StreamBufferPool.GetBuffer(7771));
        Assert.Equal(7773, StreamBufferPool.GetStream(7773, true, true).size);
        // The failed request for 7771 must not have consumed the pooled array, so it is still
        // available for its own size.
        Assert.Same(array, StreamBufferPool.GetBuffer(7772));
    }

    [Fact]
    public void ArraysComeBackZeroedOldestFirst()
    {
        // Both arrays are taken before either goes back, which guarantees two distinct instances
        // whose return order can be observed.
        var first = StreamBufferPool.GetBuffer(7774);
        var second = StreamBufferPool.GetBuffer(7774);
        first[0] = 5;
        StreamBufferPool.RecycleBuffer(first);
        StreamBufferPool.RecycleBuffer(second);

        var got = StreamBufferPool.GetBuffer(7774);
        Assert.Same(first, got);
        Assert.Equal(0, got[0]);
        Assert.Same(second, StreamBufferPool.GetBuffer(7774));
    }

    [Fact]
    public void StreamThatCanNeitherReadNorWriteIsZeroedRaisesAndIsNotPooled()
    {
        var buffer = StreamBufferPool.GetStream(7775, true, true);
        buffer.GetBuffer()[1] = 3;
        buffer.SetOperate(false, false);
        // SetOperate has already cleared both flags, so the recycle below must raise; the count is
        // read first because other tests may have left streams pooled.
        int before = StreamBufferPool.StreamCount;

        var error = Assert.Throws<InvalidOperationException>(() => StreamBufferPool.RecycleStream(buffer));

        Assert.Equal("The stream buffer can not read and can not write!", error.Message);
        // The array is wiped even though the call raised, so clearing must not depend on the
        // stream being accepted.
        Assert.Equal(0, buffer.GetBuffer()[1]);
        Assert.Equal(before, StreamBufferPool.StreamCount);
        Assert.NotSame(buffer, StreamBufferPool.GetStream(7775, true, true));
    }

    [Fact]
    public void ArrayPoolAcceptsOneMoreAtTheLimitThenDrops()
    {
        int added = 0;
        // Filling starts from whatever the pool already holds, and added records only this test's
        // share.
        for (; StreamBufferPool.BufferCount < StreamBufferPool.BUFFER_POOL_SIZE; added++)
            StreamBufferPool.RecycleBuffer(new byte[3]);
        Assert.Equal(500, StreamBufferPool.BufferCount);

        // An array is still accepted when the count equals the limit, so 500 becomes 501, and only
        // the next one is dropped.
        StreamBufferPool.RecycleBuffer(new byte[3]);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        StreamBufferPool.RecycleBuffer(new byte[3]);
        Assert.Equal(501, StreamBufferPool.BufferCount);

        // The inclusive bound takes back added + 1 arrays, counting the extra one accepted at the
        // limit. Starting from 3 pooled arrays, added is 497 and 498 are removed, leaving 3.
        for (int i = 0; i <= added; i++) StreamBufferPool.GetBuffer(3);
    }

    [Fact]
    public void DeepCopy()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        var empty = StreamBufferPool.DeepCopy([]);
        Assert.NotNull(empty);
        Assert.Empty(empty);
        var source = new byte[] { 1, 2, 3 };
        var copy = StreamBufferPool.DeepCopy(source);
        Assert.NotSame(source, copy);
        Assert.Equal(source, copy);
    }

    [Fact]
    public void ConcurrentUseNeverHandsOneBufferToTwoOwnersNorLosesOne()
    {
        int othersPooled = StreamBufferPool.StreamCount;
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<StreamBuffer, bool>();
        var inUse = new System.Collections.Concurrent.ConcurrentDictionary<StreamBuffer, bool>();
        bool sharedOut = false;

        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var s = StreamBufferPool.GetStream(7776, true, true);
                seen.TryAdd(s, true);
                // TryAdd fails only if another worker still holds this same buffer, which is the
                // double hand-out being looked for. The flag only ever goes from false to true and
                // is read after the loop has joined.
                if (!inUse.TryAdd(s, true)) sharedOut = true;
                // Ownership is cleared before recycling, because once the buffer is pooled another
                // worker may take it, and a late removal would look like sharing.
                inUse.TryRemove(s, out bool _);
                StreamBufferPool.RecycleStream(s);
            }
        });

        Assert.False(sharedOut);
        // Each distinct buffer seen must be back in the pool once; a lower count means one was
        // lost, a higher one that it was pooled twice.
        Assert.Equal(othersPooled + seen.Count, StreamBufferPool.StreamCount);
        for (int i = 0; i < seen.Count; i++) Assert.True(seen.ContainsKey(StreamBufferPool.GetStream(7776, true, true)));
        Assert.Equal(othersPooled, StreamBufferPool.StreamCount);
    }

    /// <summary>
    /// 258 is 1 * 256 + 2, so the lowest byte comes first: 2, 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(258u, new byte[] { 2, 1, 0, 0 })]
    [InlineData(0xFFFFFFFFu, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(0u, new byte[] { 0, 0, 0, 0 })]
    public void UintRoundTripsThroughLittleEndianBytes(uint value, byte[] bytes)
    {
        Assert.Equal(bytes, ByteUtil.UintToBytes(value));
        Assert.Equal(value, ByteUtil.BytesToUint(bytes));
    }

    [Fact]
    public void BytesToUintReadsOnlyFourBytesAndNeedsThem()
    {
        // The fifth byte, 9, is ignored, whereas an array of three raises instead of being padded
        // with zeros.
        Assert.Equal(1u, ByteUtil.BytesToUint([1, 0, 0, 0, 9]));
        Assert.Throws<IndexOutOfRangeException>(() => ByteUtil.BytesToUint([1, 0, 0]));
    }
}
