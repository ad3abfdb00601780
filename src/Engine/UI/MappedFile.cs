using System.Buffers;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Engine.UI;

/// <summary>
/// A read-only file mapped into memory: a page is read from the file when first touched, and the pages of
/// a file are shared by every process that maps it. The mapping lasts as long as the memory is reachable.
/// </summary>
internal sealed unsafe partial class MappedFile : MemoryManager<byte>
{
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private readonly int _length;
    private readonly string _path;

    private MappedFile(MemoryMappedViewAccessor view, int length, string path)
    {
        _view = view;
        _path = path;
        _start = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
        _length = length;
    }

    /// <summary>The contents of a file; an empty one (which cannot be mapped) or one past 2 GiB is read instead.</summary>
    public static ReadOnlyMemory<byte> Map(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0 || length > int.MaxValue) return File.ReadAllBytes(path);
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        return new MappedFile(file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length, path).Memory;
    }

    /// <summary>
    /// For a file read here and there, a few bytes at a time (a font's outlines): when the memory lies in a mapped
    /// file, the kernel is told not to read ahead in it, and the file's cached pages are brought in again page by page.
    /// The page cache keeps a file in blocks as large as whoever brought it in chose (a writer or a sequential reader
    /// makes blocks of up to 2 MB), and touching one byte of a block counts all of it as resident in this process; a
    /// 19 MB font of which a client uses a few hundred glyphs would count whole. Pages other processes have mapped
    /// stay as they are. Best effort: a failure only costs that saving.
    /// </summary>
    public static void ReadAtRandom(ReadOnlyMemory<byte> memory)
    {
        if (OperatingSystem.IsLinux() && MemoryMarshal.TryGetMemoryManager(memory, out MappedFile? mapped, out _, out _)) mapped.ReadAtRandom();
    }

    private void ReadAtRandom()
    {
        const int MadvRandom = 1, MadvDontNeed = 4, FadvDontNeed = 4;
        // The view starts at the file's first byte, so the mapping is page-aligned and offsets in it are file offsets.
        nint start = _view.SafeMemoryMappedViewHandle.DangerousGetHandle();
        var length = (nuint)(_view.PointerOffset + _length);
        _ = Madvise(start, length, MadvRandom);
        // Pages this process has touched (the bundle's directory) are let go from its own mapping first, so that
        // the cache can drop them too; they are read again from the file if touched again.
        _ = Madvise(start, length, MadvDontNeed);
        try
        {
            using SafeFileHandle file = File.OpenHandle(_path);
            _ = PosixFadvise(file, 0, 0, FadvDontNeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "posix_fadvise")]
    private static partial int PosixFadvise(SafeFileHandle file, long offset, long length, int advice);

    public override Span<byte> GetSpan() => new(_start, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_start + elementIndex);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _view.Dispose();
    }
}
