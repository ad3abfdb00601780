using System.Buffers.Binary;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>Writes a macOS .icns: the "icns" header, then one PNG element per size macOS has a type for.</summary>
public static class IcnsWriter
{
    // PNG-holding element types by pixel size; the @2x types of the smaller sizes hold the same pictures.
    private static readonly (int Size, string Type)[] Types =
    [
        (16, "icp4"), (32, "icp5"), (32, "ic11"), (64, "icp6"), (64, "ic12"), (128, "ic07"), (256, "ic08"), (256, "ic13"),
        (512, "ic09"), (512, "ic14"), (1024, "ic10"),
    ];

    public static byte[] Write(IconImages icons)
    {
        using var body = new MemoryStream();
        Span<byte> header = stackalloc byte[8];
        foreach (var (size, type) in Types)
        {
            if (!icons.Pngs.TryGetValue(size, out var png)) continue;
            System.Text.Encoding.ASCII.GetBytes(type, header);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], 8 + png.Length);
            body.Write(header);
            body.Write(png);
        }
        if (body.Length == 0) throw new ArgumentException("no icon size that .icns holds", nameof(icons));
        var result = new byte[8 + body.Length];
        "icns"u8.CopyTo(result);
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(4), result.Length);
        body.ToArray().CopyTo(result, 8);
        return result;
    }
}
