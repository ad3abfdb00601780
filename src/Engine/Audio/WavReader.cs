using System.Buffers.Binary;

namespace GameShell.Engine.Audio;

/// <summary>Decodes RIFF WAVE files of integer PCM (8, 16, 24 or 32 bits) or 32-bit float samples.</summary>
internal static class WavReader
{
    private const int IntegerPcm = 1, FloatPcm = 3, Extensible = 0xFFFE;

    /// <summary>Fails with <see cref="InvalidDataException"/> on anything it cannot play.</summary>
    public static PcmSound Read(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataSize = 0;
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            var id = b.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // The extensible form names its sample format in the first two bytes of its sub-format GUID.
                if (format == Extensible && size >= 26 && body + 26 <= b.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8) && dataStart < 0)
            {
                dataStart = body;
                dataSize = (int)System.Math.Min(size, b.Length - body); // a truncated file plays what it has
            }
            pos = (int)System.Math.Min(b.Length, body + size + (size & 1)); // chunks are padded to even sizes
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("no usable 'fmt ' chunk");
        if (dataStart < 0) throw new InvalidDataException("no 'data' chunk");
        bool supported = format == IntegerPcm && bits is 8 or 16 or 24 or 32 || format == FloatPcm && bits == 32;
        if (!supported) throw new InvalidDataException($"unsupported WAVE sample format {format} with {bits} bits");
        int bytes = bits / 8;
        int frames = dataSize / (bytes * channels);
        var samples = new float[frames * channels];
        var data = b.AsSpan(dataStart, frames * channels * bytes);
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            samples[i] = (format, bits) switch
            {
                (FloatPcm, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new PcmSound(samples, channels, rate);
    }
}
