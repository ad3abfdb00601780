using BenchmarkDotNet.Attributes;
using GameShell.BundleBuilder;
using GameShell.Engine.Assets;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Bench;

/// <summary>
/// Building and loading 500 small assets (16x16 pictures and short texts) packed into 50 bundles, against reading
/// the same bundle files' bytes with File.ReadAllBytes.
/// </summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its file name, which the out-of-process toolchain cannot find
public class BundleBench
{
    private const int Bundles = 50;
    private const int AssetsPerBundle = 10;

    private string _root = "";
    private string _source = "";
    private string _out = "";
    private string[] _bundleFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "gs-bundle-bench-" + Guid.NewGuid().ToString("N"));
        _source = Path.Combine(_root, "src");
        _out = Path.Combine(_root, "out");
        var rules = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var dir = Path.Combine(_source, "Assets", "Pack" + b);
            Directory.CreateDirectory(dir);
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                if (a % 2 == 0) File.WriteAllBytes(Path.Combine(dir, $"icon{a}.png"), Picture(b, a));
                else File.WriteAllText(Path.Combine(dir, $"text{a}.txt"), string.Concat(Enumerable.Repeat($"line {b}.{a} of some text\n", 20)));
            }
            rules.Add($$"""{"name": "pack/pack{{b}}", "paths": ["Pack{{b}}"]}""");
        }
        File.WriteAllText(Path.Combine(_source, "bundles.json"), $$"""{"bundles": [{{string.Join(",", rules)}}]}""");
        new Builder(new BuildOptions(_source, _out), TextWriter.Null).Run();
        _bundleFiles = Directory.GetFiles(Path.Combine(_out, "Bundles", "pack"), "*.assetbundle");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    private static byte[] Picture(int b, int a)
    {
        var image = new RgbaImage(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) image.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), (byte)(b * 5), (byte)(200 + a)));
        return image.EncodePng();
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes of the 50 bundle files")]
    public long ReadBundleBytes()
    {
        long total = 0;
        foreach (var f in _bundleFiles) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark(Description = "open 50 bundles at offset 4, load all 500 assets, unload")]
    public int LoadAllAssets()
    {
        int count = 0;
        foreach (var f in _bundleFiles)
        {
            var bundle = Bundle.LoadFromFile(f, 4)!;
            count += bundle.LoadAllAssets().Length;
            bundle.Unload(true);
        }
        return count;
    }

    [Benchmark(Description = "open 50 bundles on workers, load all 500 assets, unload")]
    public int LoadAllAssetsAsync()
    {
        var requests = _bundleFiles.Select(f => Bundle.LoadFromFileAsync(f, 4)).ToArray();
        int count = 0;
        foreach (var r in requests)
        {
            while (!r.IsDone) Thread.Yield();
            count += r.Bundle!.LoadAllAssets().Length;
            r.Bundle.Unload(true);
        }
        return count;
    }

    [Benchmark(Description = "build 500 assets into 50 bundles, clean output")]
    public void BuildClean()
    {
        var output = Path.Combine(_root, "clean");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        new Builder(new BuildOptions(_source, output), TextWriter.Null).Run();
    }

    [Benchmark(Description = "rebuild with nothing changed")]
    public void BuildUnchanged() => new Builder(new BuildOptions(_source, _out), TextWriter.Null).Run();
}
