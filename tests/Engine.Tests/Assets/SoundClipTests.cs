/*
 * Checks that SoundClip reads channels, rate and length from WAVE and Ogg Vorbis bytes built by
 * SoundBytes, and refuses bytes that do not fit the stated format. The first column of each table
 * is just a label for the test's name.
 */
using GameShell.Engine.Assets;

namespace GameShell.Engine.Tests.Assets;

public sealed class SoundClipTests
{
    /// <summary>
    /// Lengths are frames over rate: 4000 / 8000 = 0.5, 44100 / 22050 = 2 and 96000 / 48000 = 2.
    /// </summary>
    public static TheoryData<string, byte[], SoundFormat, int, int, double> Valid => new()
    {
        { "mono 16-bit", SoundBytes.Wav(1, 8000, 16, 4000), SoundFormat.Wav, 1, 8000, 0.5 },
        { "stereo 8-bit after an odd-sized chunk", SoundBytes.Wav(2, 22050, 8, 44100, listChunkFirst: true), SoundFormat.Wav, 2, 22050, 2.0 },
        { "ogg vorbis", SoundBytes.Ogg(2, 48000, 96000), SoundFormat.Ogg, 2, 48000, 2.0 },
    };

    [Theory, MemberData(nameof(Valid))]
    public void ReadsChannelsRateAndLengthFromTheHeaders(string _, byte[] bytes, SoundFormat format, int channels, int rate, double seconds)
    {
        var clip = SoundClip.FromBytes("clip", bytes, format);
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        Assert.Equal(seconds, clip.Length, 6);
        // The clip keeps the caller's array itself, so changing that array later would change the
        // clip.
        Assert.Same(bytes, clip.Bytes);
    }

    /// <summary>
    /// The cut at 36 falls after the 12-byte RIFF header and the 24-byte fmt chunk, just before
    /// "data".
    /// </summary>
    public static TheoryData<string, byte[], SoundFormat> Invalid => new()
    {
        { "not riff", "hello world, not a sound"u8.ToArray(), SoundFormat.Wav },
        { "no data chunk", SoundBytes.Wav(1, 8000, 16, 10)[..36], SoundFormat.Wav },
        { "ogg given as wav", SoundBytes.Ogg(1, 8000, 10), SoundFormat.Wav },
        { "ogg without vorbis", SoundBytes.Wav(1, 8000, 16, 10), SoundFormat.Ogg },
        { "empty", [], SoundFormat.Ogg },
    };

    [Theory, MemberData(nameof(Invalid))]
    public void RefusesWhatIsNotThatFormat(string _, byte[] bytes, SoundFormat format) =>
        Assert.Throws<InvalidDataException>(() => SoundClip.FromBytes("bad", bytes, format));
}
