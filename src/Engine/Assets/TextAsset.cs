using System.Text;

namespace GameShell.Engine.Assets;

/// <summary>A text or binary file of a bundle (".txt", ".lua.txt", ".bytes", ".json"), kept as its bytes.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>
    /// The largest text asset a bundle may hold, in bytes: a bigger one (its size as the bundle declares it) is
    /// refused before anything is read, so a small crafted bundle cannot make the player unpack a huge text.
    /// </summary>
    public static long MaxBytes { get; set; } = 64L * 1024 * 1024;

    public string Name { get; set; }

    /// <summary>A copy of the stored bytes, exactly as authored.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(StripBom(_bytes));

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? b[3..] : b;

    public override string ToString() => $"{Name} (TextAsset)";
}
