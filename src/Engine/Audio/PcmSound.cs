namespace GameShell.Engine.Audio;

/// <summary>A decoded sound: interleaved float samples in [-1, 1], <see cref="Channels"/> per frame.</summary>
internal sealed class PcmSound(float[] samples, int channels, int sampleRate)
{
    public float[] Samples { get; } = samples;
    public int Channels { get; } = channels;
    public int SampleRate { get; } = sampleRate;
    public int Frames => Samples.Length / Channels;
}
