using System.Buffers.Binary;
using GameShell.Engine.Audio;

namespace GameShell.Engine.Tests.Audio;

public sealed class WavReaderTests
{
    /// <summary>A WAVE file of the given format code and sample size whose data chunk holds <paramref name="data"/>.</summary>
    private static byte[] Wave(int format, int channels, int bits, byte[] data, bool extensible = false)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(8000);
        w.Write(8000 * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var bytes = s.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Floats(params float[] f) => f.SelectMany(BitConverter.GetBytes).ToArray();

    public static TheoryData<string, byte[], int, float[]> Formats => new()
    {
        { "8-bit unsigned", Wave(1, 1, 8, [0, 128, 255]), 1, [-1f, 0f, 127 / 128f] },
        { "16-bit", Wave(1, 2, 16, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40, 0x00, 0x00]), 2, [-1f, 32767 / 32768f, 0.5f, 0f] },
        { "24-bit", Wave(1, 1, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0xFF]), 1, [-1f, -1 / 8388608f] },
        { "32-bit", Wave(1, 1, 32, [0x00, 0x00, 0x00, 0x40]), 1, [0.5f] },
        { "32-bit float", Wave(3, 1, 32, Floats(0.25f, -0.75f)), 1, [0.25f, -0.75f] },
        { "extensible 16-bit", Wave(1, 1, 16, [0x00, 0xC0], extensible: true), 1, [-0.5f] },
        { "a half frame at the end is dropped", Wave(1, 2, 16, [0x00, 0x40, 0x00, 0x40, 0x00, 0x40]), 2, [0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void SamplesBecomeFloatsInUnitRange(string _, byte[] file, int channels, float[] samples)
    {
        var sound = WavReader.Read(file);
        Assert.Equal((8000, channels), (sound.SampleRate, sound.Channels));
        Assert.Equal(samples, sound.Samples);
    }

    [Theory]
    [InlineData("not RIFF")]
    [InlineData("ADPCM")]
    [InlineData("12-bit")]
    [InlineData("no data")]
    public void WhatCannotBePlayedIsRefused(string what)
    {
        var file = what switch
        {
            "ADPCM" => Wave(2, 1, 4, [0, 0]),
            "12-bit" => Wave(1, 1, 12, [0, 0]),
            "no data" => Wave(1, 1, 16, [])[..^8],
            _ => "RIFX....WAVE"u8.ToArray(),
        };
        Assert.Throws<InvalidDataException>(() => WavReader.Read(file));
    }
}
