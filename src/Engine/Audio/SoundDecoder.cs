using GameShell.Engine.Assets;
using NVorbis;

namespace GameShell.Engine.Audio;

/// <summary>Decodes a clip's WAVE or Ogg Vorbis bytes into samples.</summary>
internal static class SoundDecoder
{
    /// <summary>Fails with <see cref="InvalidDataException"/> when the clip cannot be decoded.</summary>
    public static PcmSound Decode(SoundClip clip) => clip.Format == SoundFormat.Ogg ? DecodeVorbis(clip.Bytes) : WavReader.Read(clip.Bytes);

    private static PcmSound DecodeVorbis(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            var samples = new List<float>(checked((int)System.Math.Max(0, reader.TotalSamples) * channels));
            var block = new float[4096 * channels];
            for (int read; (read = reader.ReadSamples(block, 0, block.Length)) > 0;)
                samples.AddRange(block.AsSpan(0, read));
            return new PcmSound(samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"cannot decode the Ogg Vorbis stream: {e.Message}", e);
        }
    }
}
