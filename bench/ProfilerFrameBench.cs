using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Engine.Core;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Profiling;
using GameShell.Script;

namespace GameShell.Bench;

/// <summary>
/// The cost of the profiler at 1 kHz on a frame, each case beside the same frame with no profile running (the baseline):
/// - busy scene: the scripts move 150 units and place their 150 images of 400 laid out and drawn headless (about 2,500
///   calls Lua sees, binding included), one script call from native code a frame;
/// - script-dense frame: 400 components each call a script function from their Update (as panels' OnUpdate and
///   timers do), each doing a little work and now and then a binding call: 400 calls into Lua a frame.
/// The profiled cases record the frame's zones, and samples every millisecond, for the whole run of the case: a
/// fixed number of frames an iteration keeps the run within what the zone log holds, so every measured frame pays
/// for logging its zones, none for only counting them (a case that ran past it fails). All four cases run on one
/// scene.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ProfilerFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        // Restarting the profile per iteration would not do: an iteration setup makes every iteration one frame.
        // 38 iterations of 2,048 frames (about 0.1 s each) log about 14 zones a frame, 1.1 million zones of the log's 2.1.
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(8).WithIterationCount(30)
                .WithInvocationCount(FramesPerIteration));
    }

    private const int FramesPerIteration = 2048;

    /// <summary>A component whose Update calls a script function, as a panel's OnUpdate does.</summary>
    public sealed class ScriptedUpdate : Behaviour
    {
        public ScriptFunction? Function;
        public RectNode? Target;

        protected override void Update() => Function?.Call(Target, Clock.DeltaTime);
    }

    private const int DenseComponents = 400;

    // One scene for every case, made once: a case and its baseline run on the same objects, so what differs between
    // them is the profile alone, not where a new scene's objects happened to land in memory.
    private static BenchScene? _scene;
    private static readonly List<ScriptedUpdate> _dense = new();
    private string _dir = "";

    [GlobalSetup(Target = nameof(BusyScene))]
    public void SetupBusy() => Setup(dense: false, profiled: false);

    [GlobalSetup(Target = nameof(BusySceneProfiled))]
    public void SetupBusyProfiled() => Setup(dense: false, profiled: true);

    [GlobalSetup(Target = nameof(ScriptDense))]
    public void SetupDense() => Setup(dense: true, profiled: false);

    [GlobalSetup(Target = nameof(ScriptDenseProfiled))]
    public void SetupDenseProfiled() => Setup(dense: true, profiled: true);

    private void Setup(bool dense, bool profiled)
    {
        _dir = Directory.CreateTempSubdirectory("profiler-bench-").FullName;
        _scene ??= NewScene();
        foreach (var component in _dense) component.Enabled = dense;
        if (profiled && !ProfileControl.Start()) throw new InvalidOperationException("a profile is already running");
    }

    private static BenchScene NewScene()
    {
        var scene = new BenchScene(new HeadlessBackend(1280, 720));
        var onUpdate = scene.Function("OnUpdate");
        for (int i = 0; i < DenseComponents; i++)
        {
            var o = new SceneObject("Dense", new RectNode());
            o.Node.SetParent(scene.Canvas, false);
            var component = o.AddComponent<ScriptedUpdate>();
            component.Target = (RectNode)o.Node;
            component.Function = onUpdate;
            _dense.Add(component);
        }
        return scene;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long dropped = ProfileControl.Session?.DroppedZones ?? 0;
        ProfileControl.Stop(Path.Combine(_dir, "bench.json"));
        Directory.Delete(_dir, true);
        if (dropped > 0) throw new InvalidOperationException($"the zone log filled: {dropped} zones only counted, and frames measured after it paid less");
    }

    private static void BusySceneFrame() => _scene!.Frame(BenchScene.Units, BenchScene.Units);

    private static void DenseFrame() => _scene!.Runtime.Tick(1f / 30f);

    [Benchmark(Baseline = true), BenchmarkCategory("busy scene")]
    public void BusyScene() => BusySceneFrame();

    [Benchmark, BenchmarkCategory("busy scene")]
    public void BusySceneProfiled() => BusySceneFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("script-dense frame")]
    public void ScriptDense() => DenseFrame();

    [Benchmark, BenchmarkCategory("script-dense frame")]
    public void ScriptDenseProfiled() => DenseFrame();
}
