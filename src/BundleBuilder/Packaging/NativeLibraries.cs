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

    public static List<string> Check(string publishDir, string depsFile, PackageTarget target)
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

    public static bool MachOHolds(ReadOnlySpan<byte> file, uint cpuType)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF) return BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) == cpuType;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0xCAFEBABE) return false;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        for (int i = 0; i < count && 8 + i * 20 + 4 <= file.Length; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(file[(8 + i * 20)..]) == cpuType) return true;
        return false;
    }
}
