using System.Text;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The VS_VERSIONINFO block Windows shows in a file's properties: the fixed numeric versions and, for US English in
/// Unicode, the product and file names and versions as text.
/// </summary>
public static class VersionResource
{
    public const ushort Language = 0x0409, CodePage = 1200;

    public static byte[] Build(GameSettings game, string exeName)
    {
        var fixedInfo = new MemoryStream();
        var w = new BinaryWriter(fixedInfo);
        uint major = (uint)(Part(game, 0) << 16 | Part(game, 1)), minor = (uint)(Part(game, 2) << 16 | Part(game, 3));
        w.Write(0xFEEF04BDu); w.Write(0x00010000u); // signature, structure version
        w.Write(major); w.Write(minor); w.Write(major); w.Write(minor); // file and product versions
        w.Write(0x3Fu); w.Write(0u); // flags mask, flags
        w.Write(0x00040004u); w.Write(1u); w.Write(0u); // Windows NT, application, no subtype
        w.Write(0u); w.Write(0u); // no date

        (string, string)[] strings =
        [
            ("FileDescription", game.Title), ("FileVersion", game.Version), ("InternalName", game.FileName),
            ("OriginalFilename", exeName), ("ProductName", game.Title), ("ProductVersion", game.Version),
        ];
        var table = Block($"{Language:X4}{CodePage:X4}", [], 1, strings.Select(s => Block(s.Item1, Text(s.Item2), 1, [], s.Item2.Length + 1)).ToArray());
        var translation = BitConverter.GetBytes((uint)(CodePage << 16 | Language));
        return Block("VS_VERSION_INFO", fixedInfo.ToArray(), 0,
        [
            Block("StringFileInfo", [], 1, [table]),
            Block("VarFileInfo", [], 1, [Block("Translation", translation, 0, [])]),
        ]);
    }

    private static int Part(GameSettings game, int i) => i < game.NumericVersion.Count ? game.NumericVersion[i] : 0;

    private static byte[] Text(string value) => Encoding.Unicode.GetBytes(value + "\0");

    /// <summary>
    /// One block: its length, the length of its value (in characters for text, else in bytes), its type (1 text,
    /// 0 binary), its key, the value and its children, each started on a 32-bit boundary.
    /// </summary>
    private static byte[] Block(string key, byte[] value, ushort type, byte[][] children, int? valueLength = null)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write((ushort)0); w.Write((ushort)(valueLength ?? value.Length)); w.Write(type);
        w.Write(Text(key));
        Pad(body);
        w.Write(value);
        foreach (var child in children)
        {
            Pad(body);
            w.Write(child);
        }
        w.Flush();
        var bytes = body.ToArray();
        BitConverter.GetBytes((ushort)bytes.Length).CopyTo(bytes, 0);
        return bytes;
    }

    private static void Pad(MemoryStream s)
    {
        while (s.Length % 4 != 0) s.WriteByte(0);
    }
}
