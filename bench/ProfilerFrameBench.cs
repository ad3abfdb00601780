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
///   timers do), each doing a little work and one binding call: 400 zones a frame.
/// The profiled cases record zones, and samples every millisecond, for the whole run of the case.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ProfilerFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(8).WithIterationCount(30));
    }

    /// <summary>A component whose Update calls a script function, as a panel's OnUpdate does.</summary>
    public sealed class ScriptedUpdate : Behaviour
    {
        public ScriptFunction? Function;
        public RectNode? Target;

        protected override void Update() => Function?.Call(Target, Clock.DeltaTime);
    }

    private const int DenseComponents = 400;

    private BenchScene _scene = null!;
    private string _dir = "";

    [GlobalSetup(Targets = [nameof(BusyScene), nameof(ScriptDense)])]
    public void SetupPlain() => SetupGame();

    [GlobalSetup(Targets = [nameof(BusySceneProfiled), nameof(ScriptDenseProfiled)])]
    public void SetupProfiled()
    {
        SetupGame();
        if (!ProfileControl.Start()) throw new InvalidOperationException("a profile is already running");
    }

    private void SetupGame()
    {
        _dir = Directory.CreateTempSubdirectory("profiler-bench-").FullName;
        _scene = new BenchScene(new HeadlessBackend(1280, 720));
        var onUpdate = _scene.Function("OnUpdate");
        _dense = new List<ScriptedUpdate>();
        for (int i = 0; i < DenseComponents; i++)
        {
            var o = new SceneObject("Dense", new RectNode());
            o.Node.SetParent(_scene.Canvas, false);
            var component = o.AddComponent<ScriptedUpdate>();
            component.Target = (RectNode)o.Node;
            component.Function = onUpdate;
            component.Enabled = false;
            _dense.Add(component);
        }
    }

    private List<ScriptedUpdate> _dense = new();

    private void SetDense(bool on)
    {
        foreach (var component in _dense) component.Enabled = on;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProfileControl.Stop(Path.Combine(_dir, "bench.json"));
        _scene.Dispose();
        Directory.Delete(_dir, true);
    }

    private void BusySceneFrame() => _scene.Frame(BenchScene.Units, BenchScene.Units);

    private void DenseFrame()
    {
        if (!_dense[0].Enabled) SetDense(true);
        _scene.Runtime.Tick(1f / 30f);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("busy scene")]
    public void BusyScene() => BusySceneFrame();

    [Benchmark, BenchmarkCategory("busy scene")]
    public void BusySceneProfiled() => BusySceneFrame();

    [Benchmark(Baseline = true), BenchmarkCategory("script-dense frame")]
    public void ScriptDense() => DenseFrame();

    [Benchmark, BenchmarkCategory("script-dense frame")]
    public void ScriptDenseProfiled() => DenseFrame();
}
