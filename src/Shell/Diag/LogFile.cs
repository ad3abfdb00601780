using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Diag;

/// <summary>
/// One log file kept open for appending. Every entry is one write at the end of the file, whatever other
/// processes wrote meanwhile (POSIX append mode), and reaches the system before the call returns, so a crash
/// loses nothing already logged. Other processes may read, write, delete or rename the file at any time: when
/// the path no longer shows the file held open, the path is opened afresh (and created, with its folder, when missing).
/// </summary>
internal sealed partial class LogFile : IDisposable
{
    private const int Eintr = 4;
    private readonly object _lock = new();
    private SafeFileHandle? _handle;
    private FileStream? _stream;
    // The file's length as this process last left it: while the path shows that length, it shows the file held open.
    private long _length;
    private readonly byte[]? _pathBytes;
    private (ulong Device, ulong Inode) _held;

    public LogFile(string path)
    {
        Path = path;
        if (FileIdentity.Available) _pathBytes = FileIdentity.PathBytes(path);
    }

    public string Path { get; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        lock (_lock)
        {
            if (!StillAtPath()) Reopen();
            if (_stream != null)
            {
                _stream.Write(bytes);
                _stream.Flush();
            }
            else WriteAll(_handle!, bytes);
            _length += bytes.Length;
        }
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }

    // The path shows another file (or none) once the one held open was deleted or rotated; the lengths of the
    // two then differ, at the latest after the next entry went to the old one. One look at the path per entry: only
    // when it shows another length than this process left (another writer, a truncation, another file) is the
    // file held open asked for its own.
    private bool StillAtPath()
    {
        var handle = _stream?.SafeFileHandle ?? _handle;
        if (handle == null) return false;
        // Where the system tells which file a path shows, that is asked instead, without touching the file's times.
        if (_pathBytes != null) return FileIdentity.TryOf(_pathBytes, out var atPath) && atPath == _held;
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return false;
            if (info.Length == _length) return true;
            _length = RandomAccess.GetLength(handle);
            return info.Length == _length;
        }
        catch (IOException) { return false; }
    }

    private void Reopen()
    {
        Close();
        // The folder too may have gone with the file.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (OperatingSystem.IsWindows())
        {
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _length = RandomAccess.GetLength(_stream.SafeFileHandle);
            return;
        }
        // Created through the runtime first, so open() below is never asked for a mode (it is variadic there).
        for (int attempt = 0; ; attempt++)
        {
            new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
            int fd = Open(Path, AppendFlags);
            if (fd >= 0)
            {
                _handle = new SafeFileHandle(fd, ownsHandle: true);
                if (_pathBytes != null && !FileIdentity.TryOf(_handle, out _held))
                    throw new IOException($"cannot tell which file {Path} is: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
                _length = RandomAccess.GetLength(_handle);
                return;
            }
            int errno = Marshal.GetLastPInvokeError();
            // Deleted between the two opens by another process: create it again.
            if (errno == 2 && attempt < 3) continue;
            throw new IOException($"cannot open {Path} for appending: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
    }

    private static void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            nint n = Write(handle, bytes, bytes.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Eintr) continue;
                throw new IOException($"cannot write the log file: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            bytes = bytes[(int)n..];
        }
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _handle?.Dispose();
        _handle = null;
    }

    private static int AppendFlags => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()
        ? 0x1 | 0x8 | 0x1000000        // O_WRONLY | O_APPEND | O_CLOEXEC
        : 0x1 | 0x400 | 0x80000;       // the same on Linux

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(SafeFileHandle fd, ReadOnlySpan<byte> buffer, nint count);
}
