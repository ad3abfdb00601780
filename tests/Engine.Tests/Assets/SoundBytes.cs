using System.Buffers.Binary;
using System.Text;

namespace GameShell.Engine.Tests.Assets;

/// <summary>Small encoded sound files for tests: a PCM WAVE and the page structure of an Ogg Vorbis stream.</summary>
public static class SoundBytes
{
    public static byte[] Wav(int channels, int rate, int bits, int frames, bool listChunkFirst = false)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write("WAVE"u8);
        if (listChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        int block = channels * bits / 8;
        w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        w.Write("data"u8); w.Write(frames * block); w.Write(new byte[frames * block]);
        var bytes = body.ToArray();
        var file = new byte[8 + bytes.Length];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), bytes.Length);
        bytes.CopyTo(file, 8);
        return file;
    }

    /// <summary>A first page with the Vorbis identification header and a last page whose granule position is the sample count.</summary>
    public static byte[] Ogg(int channels, int rate, long samples)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        var s = new MemoryStream();
        Page(s, 0, id);
        Page(s, samples / 2, new byte[40]);
        Page(s, samples, new byte[10]);
        return s.ToArray();
    }

    private static void Page(Stream s, long granule, byte[] packet)
    {
        var header = new byte[27];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        s.Write(header);
        s.WriteByte((byte)packet.Length);
        s.Write(packet);
    }
}
