/*
 * Prepares asset bundles for tests that need sounds, pictures and templates. Calls such as Wav,
 * Ogg, Picture and Template each write a minimal file under a temporary Assets folder and return
 * the same object, so they can be chained. BuildInto comes last: it writes the config, runs the
 * real builder into the given directory and deletes the temporary folder.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using GameShell.BundleBuilder;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;

namespace GameShell.Shell.Tests.Scene;

/// <summary>Sounds and templates at package paths, each built by our builder into a bundle of its own.</summary>
public sealed class SceneAssets
{
    /// <summary>
    /// The random name keeps instances that run at the same time out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gs-scene-" + Guid.NewGuid().ToString("N"));
    private string _config = "";

    /// <summary>A silent mono 16-bit PCM WAVE at 8000 Hz.</summary>
    public SceneAssets Wav(string packagePath, float seconds)
    {
        // Half a second gives 4000 frames of two bytes each, so the file has 44 + 8000 = 8044
        // bytes. The samples stay zero, which is silence.
        int frames = (int)(8000 * seconds);
        var file = new byte[44 + frames * 2];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out the tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], 8000);
        // The byte rate must agree with the other fields: 8000 frames of 2 bytes make 16000 per
        // second.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], 16000);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], frames * 2);
        return File(packagePath, file);
    }

    /// <summary>An Ogg Vorbis stream of stereo 44100 Hz: the identification header page and a last page with the sample count.</summary>
    public SceneAssets Ogg(string packagePath, float seconds)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 44100);
        var s = new MemoryStream();
        OggPage(s, 0, id);
        // The granule position of the last page is the total sample count, so readers get the
        // length by dividing it by the rate: 2 seconds give 88200 / 44100. The packet itself holds
        // no audio.
        OggPage(s, (long)(44100 * seconds), new byte[16]);
        return File(packagePath, s.ToArray());
    }

    private static void OggPage(Stream s, long granule, byte[] packet)
    {
        // The fixed header has 27 bytes, and one more holds the only segment length. A packet must
        // therefore stay below 255 bytes, since 255 would mean that it continues.
        var header = new byte[28];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        header[27] = (byte)packet.Length;
        s.Write(header);
        s.Write(packet);
    }

    /// <summary>A 2x2 picture.</summary>
    public SceneAssets Picture(string packagePath) =>
        File(packagePath, PngEncoder.Encode(new RgbaImage(2, 2, Enumerable.Repeat((byte)200, 16).ToArray())));

    /// <summary>A template (an object tree in the template format).</summary>
    public SceneAssets Template(string packagePath, object tree) =>
        File(packagePath, JsonSerializer.SerializeToUtf8Bytes(tree, TestJson.Options));

    /// <summary>
    /// A later call replaces the text, and without any call the config file is written empty.
    /// </summary>
    public SceneAssets Config(string text)
    {
        _config = text;
        return this;
    }

    public void BuildInto(string installDirectory)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Assets"));
        System.IO.File.WriteAllText(Path.Combine(_root, "game_configs.dat"), _config, Encoding.UTF8);
        // The finally block removes the temporary tree even when the build throws.
        try { new Builder(new BuildOptions(_root, installDirectory), TextWriter.Null).Run(); }
        finally { Directory.Delete(_root, true); }
    }

    /// <summary>
    /// This method hides the File class by name, which is why the calls inside the class spell out
    /// System.IO.File.
    /// </summary>
    private SceneAssets File(string packagePath, byte[] bytes)
    {
        var path = Path.Combine(_root, "Assets", packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }
}
