using System.Buffers.Binary;
using System.Text.Json;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The native libraries a publish for a target brought along (every "native" asset its deps.json lists, from the
/// runtime and from each package), each checked to be there and built for the target's system and processor.
/// </summary>
public static class NativeLibraries
{
    private static ReadOnlySpan<byte> ElfMagic => [0x7F, (byte)'E', (byte)'L', (byte)'F'];

    public static List<string> Check(string publishDir, string depsFile, PackageTarget target, TextWriter output)
    {
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(publishDir, depsFile)));
        var targets = deps.RootElement.GetProperty("targets");
        var libraries = targets.EnumerateObject().FirstOrDefault(t => t.Name.EndsWith("/" + target.Name, StringComparison.Ordinal)).Value;
        if (libraries.ValueKind != JsonValueKind.Object) throw new BuildError(depsFile, $"the publish has no libraries for {target.Name}");
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var library in libraries.EnumerateObject())
            if (library.Value.TryGetProperty("native", out var native))
                foreach (var file in native.EnumerateObject())
                    names.Add(Path.GetFileName(file.Name));
        var problems = new List<Diagnostic>();
        foreach (var name in names)
        {
            var path = Path.Combine(publishDir, name);
            if (!File.Exists(path)) problems.Add(new Diagnostic(name, $"the publish for {target.Name} lists this native library but did not bring it"));
            else if (!BuiltFor(File.ReadAllBytes(path), target)) problems.Add(new Diagnostic(name, $"this native library is not built for {target.Name}"));
            else if (target.Name == "osx-arm64" && !MachOSigned(File.ReadAllBytes(path), target.MachCpuType))
                output.WriteLine($"warning: {name} has no code signature; macOS on Apple silicon loads it only once the publisher signs the .app");
        }
        if (problems.Count > 0) throw new BuildError(problems);
        return names.ToList();
    }

    /// <summary>ELF for x86-64, PE for x64, or Mach-O (one architecture or a universal file) holding the target's CPU type.</summary>
    public static bool BuiltFor(ReadOnlySpan<byte> file, PackageTarget target)
    {
        if (file.Length < 64) return false;
        switch (target.System)
        {
            case TargetSystem.Linux:
                return file[..4].SequenceEqual(ElfMagic) && file[4] == 2 && BinaryPrimitives.ReadUInt16LittleEndian(file[18..]) == 0x3E;
            case TargetSystem.Windows:
                if (file[0] != 'M' || file[1] != 'Z') return false;
                int pe = BinaryPrimitives.ReadInt32LittleEndian(file[0x3C..]);
                return pe > 0 && pe + 6 <= file.Length && file.Slice(pe, 4).SequenceEqual("PE\0\0"u8)
                    && BinaryPrimitives.ReadUInt16LittleEndian(file[(pe + 4)..]) == 0x8664;
            default:
                return MachOHolds(file, target.MachCpuType);
        }
    }

    public static bool MachOHolds(ReadOnlySpan<byte> file, uint cpuType) => MachOSlice(file, cpuType) != null;

    /// <summary>
    /// True when the target's code in a Mach-O file carries a code signature (LC_CODE_SIGNATURE): macOS on Apple
    /// silicon loads no unsigned code, while linkers there sign what they make, ad hoc at least.
    /// </summary>
    public static bool MachOSigned(ReadOnlySpan<byte> file, uint cpuType)
    {
        if (MachOSlice(file, cpuType) is not var (start, _)) return false;
        var slice = file[start..];
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(slice[16..]);
        for (int i = 0, at = 32; i < commands && at + 8 <= slice.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(slice[at..]) == 0x1D) return true;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 4)..]);
        }
        return false;
    }

    /// <summary>Where the target's 64-bit code starts in a thin or universal Mach-O file, and its length; null when it holds none.</summary>
    private static (int Start, int Length)? MachOSlice(ReadOnlySpan<byte> file, uint cpuType)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF)
            return BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) == cpuType ? (0, file.Length) : null;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0xCAFEBABE) return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        for (int i = 0; i < count && 8 + i * 20 + 20 <= file.Length; i++)
        {
            var arch = file[(8 + i * 20)..];
            if (BinaryPrimitives.ReadUInt32BigEndian(arch) != cpuType) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(arch[8..]), size = (int)BinaryPrimitives.ReadUInt32BigEndian(arch[12..]);
            return offset + 32 <= file.Length && BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]) == 0xFEEDFACF ? (offset, size) : null;
        }
        return null;
    }
}
