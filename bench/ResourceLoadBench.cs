using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using GameShell.BundleBuilder;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Resources;

namespace GameShell.Bench;

/// <summary>
/// 200 asset loads over 40 bundles whose dependencies go three levels deep (15 top bundles need one of 15
/// middle bundles, each of which needs one of 10 leaf bundles), from the requests to the last callback, driven
/// frame by frame through the resource manager. Baselines: the same 40 bundles and 200 assets read directly
/// through the bundle API, synchronously and with the asynchronous file load.
/// </summary>
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
[InvocationCount(1)]
public class ResourceLoadBench
{
    private const int Top = 15, Middle = 15, Leaves = 10, AssetsPerBundle = 5;

    private string _root = null!;
    private string _install = null!;
    private string[] _assetPaths = null!;
    private (string File, string[] Assets)[] _bundlesInLoadOrder = null!;
    private EngineHost _host = null!;
    private readonly List<int> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "gs-bench-res-" + Guid.NewGuid().ToString("N"));
        _install = Path.Combine(_root, "install");
        var source = Path.Combine(_root, "source");
        var assets = new List<string>();
        var groups = new List<object>();
        var order = new List<(string, string[])>();
        void Bundle(string folder, string? needs)
        {
            var names = new List<string> { $"{folder}/Pic.png" };
            WritePicture(source, names[0]);
            if (needs != null)
            {
                names.Add($"{folder}/Holder.asset");
                WriteText(source, names[^1], JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["kind"] = "SpriteHolder",
                    ["sprite"] = new Dictionary<string, string> { ["$asset"] = needs },
                }));
            }
            while (names.Count < AssetsPerBundle)
            {
                names.Add($"{folder}/Text{names.Count}.txt");
                WriteText(source, names[^1], $"{folder} text {names.Count}");
            }
            groups.Add(new { name = folder.ToLowerInvariant(), paths = new[] { folder } });
            assets.AddRange(names);
            order.Add((Path.Combine(_install, "Bundles", folder.ToLowerInvariant() + ".assetbundle"),
                names.Select(n => "Assets/Arts/BundleResources/" + n).ToArray()));
        }
        for (int i = 0; i < Leaves; i++) Bundle($"Leaf/B{i:00}", null);
        for (int i = 0; i < Middle; i++) Bundle($"Middle/B{i:00}", $"Leaf/B{i % Leaves:00}/Pic.png");
        for (int i = 0; i < Top; i++) Bundle($"Top/B{i:00}", $"Middle/B{i % Middle:00}/Pic.png");
        File.WriteAllText(Path.Combine(source, "bundles.json"), JsonSerializer.Serialize(new { bundles = groups }));
        File.WriteAllText(Path.Combine(source, "game_configs.dat"), "");
        new Builder(new BuildOptions(source, _install), TextWriter.Null).Run();
        _assetPaths = assets.ToArray();
        _bundlesInLoadOrder = order.ToArray();
        Application.InstallDirectory = _install;
        Application.PersistentDirectory = Path.Combine(_root, "persistent");
        _host = new EngineHost();
    }

    [IterationSetup(Target = nameof(ResourceManagerLoads))]
    public void InitManager() => ResourceManager.Instance!.Init();

    [IterationCleanup(Target = nameof(ResourceManagerLoads))]
    public void CleanManager()
    {
        var cleanup = ResourceManager.Instance!.Cleanup();
        while (cleanup.MoveNext()) _host.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames.Count > 0)
            Console.WriteLine($"// ResourceManagerLoads: frames from the requests to the last callback: mean {_frames.Average():F1}, min {_frames.Min()}, max {_frames.Max()} over {_frames.Count} runs");
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int ResourceManagerLoads()
    {
        var manager = ResourceManager.Instance!;
        int called = 0, arrived = 0;
        foreach (var path in _assetPaths)
            manager.LoadAssetAsync(path, (asset, _) => { called++; if (asset != null) arrived++; }, null);
        int frames = 0;
        for (; called < _assetPaths.Length; frames++)
        {
            if (frames == 1_000_000) throw new TimeoutException("the loads did not finish");
            _host.Step(0f);
        }
        if (arrived != called) throw new InvalidOperationException($"{called - arrived} assets did not load");
        _frames.Add(frames);
        return arrived;
    }

    [Benchmark(Baseline = true)]
    public int BundleApiSynchronous()
    {
        var open = new List<Bundle>();
        int loaded = 0;
        foreach (var (file, assets) in _bundlesInLoadOrder)
        {
            var bundle = GameShell.Engine.Assets.Bundle.LoadFromFile(file, BundleIndex.PrefixLength)!;
            open.Add(bundle);
            foreach (var name in assets) if (bundle.LoadAsset(name) != null) loaded++;
        }
        foreach (var bundle in open) bundle.Unload(false);
        return loaded;
    }

    [Benchmark]
    public int BundleApiAsynchronous()
    {
        // Every file is read at once on workers; assets are taken out level by level, leaves first, as references need.
        var requests = _bundlesInLoadOrder.Select(b => GameShell.Engine.Assets.Bundle.LoadFromFileAsync(b.File, BundleIndex.PrefixLength)).ToArray();
        while (!requests.All(r => r.IsDone)) Thread.Yield();
        int loaded = 0;
        for (int i = 0; i < requests.Length; i++)
            foreach (var name in _bundlesInLoadOrder[i].Assets) if (requests[i].Bundle!.LoadAsset(name) != null) loaded++;
        foreach (var r in requests) r.Bundle!.Unload(false);
        return loaded;
    }

    private static void WritePicture(string source, string packagePath) =>
        Write(source, packagePath, PngEncoder.Encode(new RgbaImage(16, 16, Enumerable.Repeat((byte)128, 16 * 16 * 4).ToArray())));

    private static void WriteText(string source, string packagePath, string text) => Write(source, packagePath, Encoding.UTF8.GetBytes(text));

    private static void Write(string source, string packagePath, byte[] bytes)
    {
        var path = Path.Combine(source, "Assets", packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
