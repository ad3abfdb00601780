using System.Buffers.Binary;

namespace GameShell.Engine.Assets;

/// <summary>
/// An encoded sound (RIFF WAVE or Ogg Vorbis) with the facts read from its headers; the audio device
/// decodes the bytes when it plays them.
/// </summary>
public sealed class SoundClip
{
    private SoundClip(string name, byte[] bytes, SoundFormat format, int channels, int sampleRate, double length)
    {
        Name = name;
        Bytes = bytes;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public SoundFormat Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Duration in seconds.</summary>
    public double Length { get; }

    /// <summary>Reads the headers of an encoded sound; fails with <see cref="InvalidDataException"/> on anything else.</summary>
    public static SoundClip FromBytes(string name, byte[] bytes, SoundFormat format) => format switch
    {
        SoundFormat.Wav => ReadWav(name, bytes),
        SoundFormat.Ogg => ReadOgg(name, bytes),
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    private static SoundClip ReadWav(string name, byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            var id = b.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
            }
            else if (id.SequenceEqual("data"u8))
                dataSize = System.Math.Min(size, b.Length - body); // a truncated file plays what it has
            pos = (int)System.Math.Min(b.Length, body + size + (size & 1)); // chunks are padded to even sizes
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException("no usable 'fmt ' chunk");
        if (dataSize < 0) throw new InvalidDataException("no 'data' chunk");
        return new SoundClip(name, b, SoundFormat.Wav, channels, rate, (double)(dataSize / blockAlign) / rate);
    }

    private static SoundClip ReadOgg(string name, byte[] b)
    {
        // The first page holds the Vorbis identification header; the last page's granule position is the sample count.
        if (b.Length < 27 || !b.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not an Ogg Vorbis stream");
        int channels = b[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("bad Vorbis identification header");
        long samples = 0;
        for (int pos = b.Length - 27; pos >= 0; pos--)
        {
            if (b[pos] != (byte)'O' || !b.AsSpan(pos, 4).SequenceEqual("OggS"u8)) continue;
            samples = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(pos + 6));
            break;
        }
        return new SoundClip(name, b, SoundFormat.Ogg, channels, rate, samples > 0 ? (double)samples / rate : 0);
    }

    public override string ToString() => $"{Name} (SoundClip {Format}, {Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
