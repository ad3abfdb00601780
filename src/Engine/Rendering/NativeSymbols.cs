using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Addresses of functions inside a loaded native library that it does not export, found in the symbol
/// table of its ELF file (64-bit, little-endian). The window library links its windowing layer in
/// statically and keeps that layer's functions local; their addresses are the library's load base plus
/// the values its symbol table records. The base is checked against an exported function before any
/// address is handed out, so a library built differently yields nothing rather than a wrong pointer.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymbolTable = 2, DynamicSymbols = 11;

    /// <summary>The addresses of <paramref name="names"/> in the library that exports <paramref name="exported"/>; null when any cannot be found.</summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr library, string exported, IReadOnlyList<string> names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, exported, out var exportedAt)) return null;
        if (dladdr(exportedAt, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null || !File.Exists(path)) return null;
        var values = Read(File.ReadAllBytes(path), [exported, .. names]);
        if (values == null || !values.TryGetValue(exported, out var exportedValue) || info.Base + (nint)exportedValue != exportedAt) return null;
        var found = new Dictionary<string, IntPtr>();
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out var value) || value == 0) return null;
            found[name] = info.Base + (nint)value;
        }
        return found;
    }

    /// <summary>The symbol values of the wanted names from an ELF file's symbol tables (static and dynamic).</summary>
    private static Dictionary<string, ulong>? Read(byte[] elf, IReadOnlyList<string> wanted)
    {
        var file = elf.AsSpan();
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3a..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3c..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return null;
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = file.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
            if (type != SymbolTable && type != DynamicSymbols) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            if (link >= sectionCount || entrySize < 24 || at + size > (ulong)file.Length) return null;
            var strings = file.Slice((int)sectionsAt + link * sectionSize, sectionSize);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            var names = file.Slice((int)stringsAt, (int)stringsSize);
            for (ulong e = 0; e + entrySize <= size; e += entrySize)
            {
                var symbol = file.Slice((int)(at + e), (int)entrySize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0 || nameAt <= 0 || nameAt >= names.Length) continue;
                var rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (want.Contains(name)) result.TryAdd(name, value);
            }
        }
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
