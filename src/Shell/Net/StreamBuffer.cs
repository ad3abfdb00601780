using System.Buffers.Binary;

namespace GameShell.Net;

/// <summary>
/// A byte array of fixed size with a cursor, a reader and a writer over it, created on first use.
/// One owner at a time; no lock of its own. Reused through <see cref="StreamBufferPool"/>.
/// </summary>
public sealed class StreamBuffer : IDisposable
{
    private byte[]? mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0) throw new ArgumentException(StreamBufferPool.BadSizeText);
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    public bool canWrite { get; set; }
    public bool canRead { get; set; }

    /// <summary>Length of the array; 0 once disposed.</summary>
    public int size => mBuffer?.Length ?? 0;

    /// <summary>A cursor over the whole array that cannot grow past it.</summary>
    public MemoryStream memStream
    {
        get
        {
            if (!canRead && !canWrite) throw new InvalidOperationException("The stream buffer can not read and can not write!");
            return mMemStream ??= new MemoryStream(Storage, 0, Storage.Length, writable: true, publiclyVisible: true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead) throw new InvalidOperationException("The stream buffer can not read!");
            return mBinaryReader ??= new BinaryReader(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite) throw new InvalidOperationException("The stream buffer can not write!");
            return mBinaryWriter ??= new BinaryWriter(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
        }
    }

    private byte[] Storage => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    /// <summary>The stream that an earlier use of <see cref="memStream"/> created; position calls never create it.</summary>
    private MemoryStream ExistingStream =>
        mMemStream ?? throw new InvalidOperationException("The stream buffer has no stream yet: use memStream, binaryReader, binaryWriter or ResetStream first!");

    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && size == 0) throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    // Array.Copy validates both ranges before it touches a byte.
    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Array.Copy(src, srcOffset, Storage, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Array.Copy(Storage, srcOffset, dst, dstOffest, length);

    public long Position() => ExistingStream.Position;

    public void SetPosition(long offset) => ExistingStream.Position = offset;

    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public int GetInt32(int start) => BinaryPrimitives.ReadInt32LittleEndian(Storage.AsSpan(start, 4));

    /// <summary>The live array, not a copy.</summary>
    public byte[] GetBuffer() => Storage;

    public void ClearBuffer() => Array.Clear(Storage);

    public void ResetStream() => memStream.Position = 0;

    public void Dispose()
    {
        mBinaryReader?.Dispose();
        mBinaryWriter?.Dispose();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
        mBuffer = null;
    }
}
