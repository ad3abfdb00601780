/*
 * Checks StreamBuffer on its own: a fixed-size byte array reached directly, through copies, or
 * through a stream with a reader and a writer. The array is live, so bytes set through GetBuffer
 * are visible to the reader, and the reader and writer share one position. The stream does not
 * exist until an accessor or ResetStream needs it, and the canWrite and canRead flags decide which
 * accessors work. Dispose ends all of this by setting the size to 0, which also keeps the buffer
 * out of the pool.
 */
using GameShell.Net;

namespace GameShell.Shell.Tests.Net;

public class StreamBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NonPositiveSizesAreRefused(int size)
    {
        // Comparing the whole message also pins that no parameter name is passed, since
        // ArgumentException would append it to Message. The pool's two entry points must refuse
        // with the same text as the constructor.
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => new StreamBuffer(size, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetStream(size, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(size)).Message);
    }

    [Fact]
    public void ReadOnlyBufferRefusesTheWriterOnly()
    {
        var buffer = new StreamBuffer(8, canWrite: false, canRead: true);

        // The refusal comes from reading the property, before anything is written.
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => buffer.binaryWriter).Message);
        Assert.NotNull(buffer.memStream);
        // Setting the byte in the array and reading it through the stream proves that both use the
        // same storage; the one-byte read moves the position from 0 to 1.
        buffer.GetBuffer()[0] = 7;
        Assert.Equal(7, buffer.binaryReader.ReadByte());
        Assert.Equal(1, buffer.Position());
    }

    [Fact]
    public void WriteOnlyBufferRefusesTheReader()
    {
        var buffer = new StreamBuffer(8, canWrite: true, canRead: false);
        Assert.Equal("The stream buffer can not read!", Assert.Throws<InvalidOperationException>(() => buffer.binaryReader).Message);
    }

    [Fact]
    public void BufferWithNeitherFlagRefusesItsStream()
    {
        var buffer = new StreamBuffer(8, true, true);
        // Clearing both flags on a usable buffer is accepted here; the error appears only when the
        // stream is requested or reset.
        buffer.SetOperate(false, false);

        const string text = "The stream buffer can not read and can not write!";
        Assert.Equal(text, Assert.Throws<InvalidOperationException>(() => buffer.memStream).Message);
        Assert.Equal(text, Assert.Throws<InvalidOperationException>(buffer.ResetStream).Message);
    }

    [Fact]
    public void WriterIsLittleEndianAndCannotGrowPastTheArray()
    {
        var buffer = new StreamBuffer(6, true, true);
        // Four bytes plus two fill the array of 6 exactly. 0x01020304 is stored as 4, 3, 2, 1, and
        // -2, which is 0xFFFE, as FE FF.
        buffer.binaryWriter.Write(0x01020304);
        buffer.binaryWriter.Write((short)-2);
        buffer.binaryWriter.Flush();

        Assert.Equal(new byte[] { 4, 3, 2, 1, 0xFE, 0xFF }, buffer.GetBuffer());
        Assert.Equal(0x01020304, buffer.GetInt32(0));
        // Flush sits inside the lambda so that the test holds whether the overflow is raised by
        // the write or by the flush.
        Assert.ThrowsAny<NotSupportedException>(() => { buffer.binaryWriter.Write((byte)1); buffer.binaryWriter.Flush(); });
        // The writer left the position at the end, so it must be moved back to the start of the
        // short before reading.
        buffer.SetPosition(4);
        Assert.Equal(-2, buffer.binaryReader.ReadInt16());
    }

    [Fact]
    public void PositionNeedsAnExistingStream()
    {
        var buffer = new StreamBuffer(4, true, true);
        // Position does not create the stream itself; ResetStream does, and starts it at 0.
        Assert.Throws<InvalidOperationException>(() => buffer.Position());
        buffer.ResetStream();
        Assert.Equal(0, buffer.Position());
    }

    [Fact]
    public void LiveArrayIsSeenByGetInt32AndToArray()
    {
        var buffer = new StreamBuffer(8, true, true);
        buffer.GetBuffer()[4] = 1;

        Assert.Equal(1, buffer.GetInt32(4));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0 }, buffer.ToArray());
        // The arguments are offset then length: two bytes from index 3 are the 0 at index 3 and
        // the 1 at index 4.
        Assert.Equal(new byte[] { 0, 1 }, buffer.ToArray(3, 2));
    }

    [Fact]
    public void ClearBufferKeepsThePosition()
    {
        var buffer = new StreamBuffer(4, true, true);
        buffer.binaryWriter.Write((short)0x0505);
        buffer.binaryWriter.Flush();
        buffer.ClearBuffer();

        Assert.Equal(new byte[4], buffer.GetBuffer());
        // Only the contents are wiped. The two-byte write left the position at 2, and a caller
        // wanting to start over must move it separately.
        Assert.Equal(2, buffer.Position());
    }

    /// <summary>
    /// With arrays of 4 bytes, the rows cover a negative source offset, a destination range ending
    /// at 5, a source range ending at 5, and a length greater than the array.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2)]
    [InlineData(0, 3, 2)]
    [InlineData(3, 0, 2)]
    [InlineData(0, 0, 5)]
    public void CopiesOutOfRangeCopyNothing(int srcOffset, int dstOffset, int length)
    {
        var buffer = new StreamBuffer(4, true, true);
        var other = new byte[] { 9, 9, 9, 9 };

        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyFrom(other, srcOffset, dstOffset, length));
        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyTo(other, srcOffset, dstOffset, length));
        // Ranges are checked before any byte moves, so a refused copy leaves no partial result on
        // either side.
        Assert.Equal(new byte[4], buffer.GetBuffer());
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, other);
    }

    [Fact]
    public void CopiesMoveTheGivenRange()
    {
        var buffer = new StreamBuffer(4, true, true);
        // Two bytes from source index 1, the values 2 and 3, land at buffer index 2; CopyTo then
        // brings them back to index 0 of dst.
        buffer.CopyFrom([1, 2, 3], 1, 2, 2);
        var dst = new byte[3];
        buffer.CopyTo(dst, 2, 0, 2);

        Assert.Equal(new byte[] { 0, 0, 2, 3 }, buffer.GetBuffer());
        Assert.Equal(new byte[] { 2, 3, 0 }, dst);
    }

    [Fact]
    public void DisposedBufferIsUnusableAndNotPooled()
    {
        var buffer = new StreamBuffer(4, true, true);
        // The stream is fetched before disposal so that its closing can be observed afterwards.
        var stream = buffer.memStream;
        buffer.Dispose();

        Assert.Equal(0, buffer.size);
        Assert.False(stream.CanRead);
        Assert.Equal("bufferSize must > 0 when can not write", Assert.Throws<InvalidOperationException>(() => buffer.SetOperate(false, true)).Message);
        int before = StreamBufferPool.StreamCount;
        // Recycling a disposed buffer is silently ignored: no exception, and the pool count does
        // not change.
        StreamBufferPool.RecycleStream(buffer);
        Assert.Equal(before, StreamBufferPool.StreamCount);
    }
}
