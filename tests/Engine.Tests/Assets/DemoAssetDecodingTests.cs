using System.Security.Cryptography;
using System.Runtime.InteropServices;
using GameShell.Engine.Assets;
using GameShell.Engine.Audio;

namespace GameShell.Engine.Tests.Assets;

/// <summary>
/// The demo's pictures and sounds decode as the player's earlier native decoders gave them: every pixel (by
/// digest) and every sample of the WAVE files (by digest); the Vorbis decoder's float output against the earlier
/// 16-bit one by frame count and loudness along the sound.
/// </summary>
public sealed class DemoAssetDecodingTests
{
    private static readonly string Assets = Path.Combine(RepoRoot(), "samples", "DemoGame", "Assets");

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (GameShell.slnx) is not above the test binaries");
    }

    private static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();

    [Theory]
    [InlineData("Effects/UI/levelup_sheet.png", 2048, 256, "05d15ffd75987303")]
    [InlineData("Effects/UI/levelup_text.png", 512, 96, "b9bae2bd62c8ec57")]
    [InlineData("Icon/Emote/emoji_001.png", 64, 64, "00ced755ca4ab96b")]
    [InlineData("Icon/Emote/emoji_002.png", 64, 64, "59d165e89406e1b2")]
    [InlineData("Icon/Emote/emoji_003.png", 64, 64, "8a72956c8f10c843")]
    [InlineData("Icon/Emote/emoji_004.png", 64, 64, "73b2998e3a7c749d")]
    [InlineData("Icon/Emote/emoji_005.png", 64, 64, "895aed67852525dd")]
    [InlineData("Icon/Emote/emoji_006.png", 64, 64, "e4ba99519212de9f")]
    [InlineData("Icon/Emote/emoji_007.png", 64, 64, "e827f6b2aa18d85c")]
    [InlineData("Icon/Emote/emoji_008.png", 64, 64, "3e02a553e49fc87e")]
    [InlineData("Icon/Goods/1001.png", 80, 80, "e98e054aa96529ed")]
    [InlineData("Icon/Goods/1002.png", 80, 80, "fe08e8f39cfa59d2")]
    [InlineData("Icon/Goods/1003.png", 80, 80, "e0f1523b881faa08")]
    [InlineData("Icon/Goods/1004.png", 80, 80, "c23db1863d3be490")]
    [InlineData("Icon/Goods/1005.png", 80, 80, "2afdb54bcd768160")]
    [InlineData("Icon/Goods/1006.png", 80, 80, "9edddcb2ec25f4dc")]
    [InlineData("Icon/Goods/1007.png", 80, 80, "6b782ef34b120bdb")]
    [InlineData("Icon/Goods/1008.png", 80, 80, "1e9a3ebebdd2e8d7")]
    [InlineData("UI/Common/button_blue.png", 64, 64, "63a0ede5352027fc")]
    [InlineData("UI/Common/button_gold.png", 64, 64, "7f08e6fcaed998fb")]
    [InlineData("UI/Common/diamond.png", 48, 48, "74d56110ecdd8286")]
    [InlineData("UI/Common/gold.png", 48, 48, "fa838544b5ec1993")]
    [InlineData("UI/Common/input.png", 48, 48, "3838f3fed2f9c700")]
    [InlineData("UI/Common/panel.png", 96, 96, "e30b0821e2d75383")]
    [InlineData("UI/Common/quality_1.png", 96, 96, "26b88d337df06a3b")]
    [InlineData("UI/Common/quality_2.png", 96, 96, "c51a12ea8e3c5838")]
    [InlineData("UI/Common/quality_3.png", 96, 96, "6d4eca940fe8d898")]
    [InlineData("UI/Common/quality_4.png", 96, 96, "97110e2eb48bc876")]
    [InlineData("UI/Common/reddot.png", 48, 48, "d57a472699aa0369")]
    [InlineData("UI/Common/tab.png", 64, 40, "e92f0f6577f2be4b")]
    [InlineData("UI/Common/title.png", 256, 48, "c8d90af051e954ba")]
    [InlineData("UI/Common/white.png", 16, 16, "5f4ecdb7b71c3e40")]
    [InlineData("UI/Login/bg.png", 1280, 720, "20f3ce0d181b3a7b")]
    [InlineData("UI/Main/avatar.png", 128, 128, "b28f5939141b7137")]
    [InlineData("UI/Main/bg.png", 1280, 720, "1d6c27c600152cc8")]
    [InlineData("UI/RichText/Emote/wave_0.png", 64, 64, "193f0d10f64de62d")]
    [InlineData("UI/RichText/Emote/wave_1.png", 64, 64, "2f8f8c73b4a567f7")]
    [InlineData("UI/RichText/Emote/wave_2.png", 64, 64, "e89f40544d888259")]
    [InlineData("UI/RichText/Emote/wave_3.png", 64, 64, "68e8179d7ed982de")]
    public void PicturesDecodeToTheSamePixels(string file, int width, int height, string digest)
    {
        var image = TextureDecoder.Decode(File.ReadAllBytes(Path.Combine(Assets, file)), Path.GetExtension(file));
        Assert.Equal((width, height, digest), (image.Width, image.Height, Digest(image.Pixels)));
    }

    [Theory]
    [InlineData("Audio/click.wav", 1323, "02921a57706912af")]
    [InlineData("Audio/levelup.wav", 16758, "755f3edaf0f986ea")]
    [InlineData("Audio/message.wav", 3969, "a6f810a0db6032ed")]
    public void WaveFilesDecodeToTheSameSamples(string file, int frames, string digest)
    {
        var sound = Decode(file);
        Assert.Equal((22050, 1, frames), (sound.SampleRate, sound.Channels, sound.Frames));
        Assert.Equal(digest, Digest(MemoryMarshal.AsBytes(sound.Samples.AsSpan())));
    }

    // Root mean square of each eighth of the sound, as the earlier decoder gave it.
    [Theory]
    [InlineData("Audio/bgm_login.ogg", 352800, new[] { 0.11141, 0.08937, 0.10065, 0.08556, 0.10779, 0.09418, 0.11237, 0.09216 })]
    [InlineData("Audio/bgm_main.ogg", 352800, new[] { 0.10646, 0.09228, 0.11093, 0.09064, 0.10918, 0.08731, 0.09881, 0.08466 })]
    public void VorbisFilesDecodeToTheSameSound(string file, int frames, double[] loudness)
    {
        var sound = Decode(file);
        Assert.Equal((22050, 1, frames), (sound.SampleRate, sound.Channels, sound.Frames));
        var s = sound.Samples;
        for (int part = 0; part < loudness.Length; part++)
        {
            int from = s.Length * part / loudness.Length, to = s.Length * (part + 1) / loudness.Length;
            double sum = 0;
            for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
            Assert.InRange(System.Math.Sqrt(sum / (to - from)), loudness[part] - 2e-4, loudness[part] + 2e-4);
        }
    }

    private static PcmSound Decode(string file)
    {
        var format = file.EndsWith(".ogg", StringComparison.Ordinal) ? SoundFormat.Ogg : SoundFormat.Wav;
        return SoundDecoder.Decode(SoundClip.FromBytes(Path.GetFileName(file), File.ReadAllBytes(Path.Combine(Assets, file)), format));
    }
}
