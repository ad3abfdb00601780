using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Diag;

/// <summary>
/// Which file a path or an open handle stands for (device and inode), asked of Linux without asking for any time
/// stamp: a stat that reads a file's times makes the next write to it update them finely, which doubles what an
/// append to a log file costs. Elsewhere (or on a system without statx) <see cref="Available"/> is false.
/// </summary>
internal static unsafe partial class FileIdentity
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxIno = 0x100;
    private const int StatxSize = 256;
    private const int InoOffset = 32;
    private const int DevMajorOffset = 136;
    private const int DevMinorOffset = 140;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    /// <summary>A path as the system takes it: UTF-8, ending with a zero byte.</summary>
    public static byte[] PathBytes(string path) => Encoding.UTF8.GetBytes(path + "\0");

    public static bool TryOf(byte[] path, out (ulong Device, ulong Inode) identity)
    {
        fixed (byte* p = path) return Ask(AtFdCwd, p, 0, out identity);
    }

    public static bool TryOf(SafeFileHandle handle, out (ulong Device, ulong Inode) identity)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            byte empty = 0;
            return Ask((int)handle.DangerousGetHandle(), &empty, AtEmptyPath, out identity);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static bool Ask(int dir, byte* path, int flags, out (ulong Device, ulong Inode) identity)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(dir, path, flags, StatxIno, buffer) != 0)
        {
            identity = default;
            return false;
        }
        ulong device = ((ulong)*(uint*)(buffer + DevMajorOffset) << 32) | *(uint*)(buffer + DevMinorOffset);
        identity = (device, *(ulong*)(buffer + InoOffset));
        return true;
    }

    private static bool Probe()
    {
        try
        {
            fixed (byte* p = PathBytes("/")) return Ask(AtFdCwd, p, 0, out _);
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static partial int Statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);
}
