using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace GameShell.Engine.UI;

/// <summary>
/// A read-only file mapped into memory: a page is read from the file when first touched, and the pages of
/// a file are shared by every process that maps it. The mapping lasts as long as the memory is reachable.
/// </summary>
internal sealed unsafe class MappedFile : MemoryManager<byte>
{
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private readonly int _length;

    private MappedFile(MemoryMappedViewAccessor view, int length)
    {
        _view = view;
        _start = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
        _length = length;
    }

    /// <summary>The contents of a file; an empty one (which cannot be mapped) or one past 2 GiB is read instead.</summary>
    public static ReadOnlyMemory<byte> Map(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0 || length > int.MaxValue) return File.ReadAllBytes(path);
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        return new MappedFile(file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length).Memory;
    }

    public override Span<byte> GetSpan() => new(_start, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_start + elementIndex);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _view.Dispose();
    }
}
