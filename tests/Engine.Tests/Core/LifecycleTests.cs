/*
 * Checks the order and timing of component callbacks over frames, activation, destruction, scene
 * loading and shutdown. Recorder components write each callback into one static journal; tests
 * step the host by set times and compare the journal or count entries in it. Many tests clear the
 * journal midway so that the next comparison covers only the steps after it. Step times matter,
 * since fixed updates become due for every 0.02 s of scaled time.
 */
using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// The journal is static and outlives each test, so entries from an earlier test must go first.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static Recorder Add(SceneObject o, string tag)
    {
        // Awake runs inside AddComponent, before the tag can be set, so the first entry says "r".
        var r = o.AddComponent<Recorder>();
        // On an inactive object Awake has not run yet at this point, so there the first entry
        // already carries the tag.
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void CallsRunInOrderAndAComponentAddedDuringUpdateStartsNextFrame()
    {
        var o = new SceneObject("a");
        var a = Add(o, "a");
        a.OnUpdate = self =>
        {
            // The frame check makes this add only one component. It is added while frame 1 is
            // updating, so it gets Awake and OnEnable at once but waits for frame 2 to start.
            if (Clock.FrameCount == 1) Add(self.SceneObject, "b");
        };
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        _host.Step(0.01f); // no fixed step is due yet
        Assert.Equal(["a.Start", "a.Update", "r.Awake", "r.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        // The two steps add up to 0.02 s, so one fixed step is due. It runs before b.Start, which
        // is why b gets no FixedUpdate in this frame.
        _host.Step(0.01f);
        Assert.Equal(["a.FixedUpdate", "b.Start", "a.Update", "b.Update"], Recorder.Journal);
        Recorder.Journal.Clear();

        // Shutdown goes through the components once per phase: all get the quit call, then all are
        // disabled, then all destroyed.
        _host.Runtime.Shutdown();
        Assert.Equal(["a.OnApplicationQuit", "b.OnApplicationQuit", "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void AwakeWaitsForFirstActivationAndDisablingStopsUpdates()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = Add(o, "a");
        Assert.Empty(Recorder.Journal);

        o.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);
        // This step lets Start run before the journal is cleared, so the last check also shows
        // that enabling again does not call Start twice. Steps of 0.001 s are too short for a
        // fixed step.
        _host.Step(0.001f);
        r.Enabled = false;
        Recorder.Journal.Clear();
        _host.Step(0.001f);
        Assert.Empty(Recorder.Journal);

        r.Enabled = true;
        _host.Step(0.001f);
        Assert.Equal(["a.OnEnable", "a.Update"], Recorder.Journal);
    }

    [Fact]
    public void EachStepMovesTheStateAndAComponentDisabledBeforeItStartedStartsOnItsNextEnable()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = Add(o, "a");
        var states = new List<ComponentState> { r.LifecycleState };
        // Runs one step and notes the state it leads to, so the list holds the initial state
        // followed by one entry per call.
        void Then(Action step) { step(); states.Add(r.LifecycleState); }
        Then(() => o.SetActive(true));
        // Start has not run yet, so disabling leads back to Awake. Once the component has been
        // running, the same change gives Disabled, and enabling it again gives Running without
        // another Start.
        Then(() => r.Enabled = false);
        Then(() => r.Enabled = true);
        Then(() => _host.Step(0.001f));
        Then(() => o.SetActive(false));
        Then(() => o.SetActive(true));
        Then(() => SceneObject.DestroyImmediate(r));
        Assert.Equal([ComponentState.Created, ComponentState.Enabled, ComponentState.Awake, ComponentState.Enabled, ComponentState.Running,
            ComponentState.Disabled, ComponentState.Running, ComponentState.Destroyed], states);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy"],
            Recorder.Journal);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        var pr = Add(parent, "p");
        var cr = Add(child, "c");
        bool seenInUpdate = false;
        pr.OnUpdate = self =>
        {
            // Destroy only schedules the removal: within this frame the object is still alive, its
            // child can still be found, and the child's Update still runs after this one.
            SceneObject.Destroy(self.SceneObject);
            seenInUpdate = !self.SceneObject.IsDestroyed && SceneObject.Find("c") != null;
        };
        Recorder.Journal.Clear();

        _host.Step(0.001f);

        Assert.True(seenInUpdate);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("p"));
        Assert.Equal(["p.Start", "c.Start", "p.Update", "c.Update", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var o = new SceneObject("x");
        SceneObject.Destroy(o, 0.1f);
        // Three steps reach 0.09 s, short of the 0.1 s delay; the fourth reaches 0.12 s.
        _host.Step(3, 0.03f);
        Assert.False(o.IsDestroyed);
        _host.Step(0.03f);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// With a fixed step of 0.02 s, three frames of 0.033 s make 0.099 s and so four steps. Time
    /// left over is carried to the next frame, as three frames of 0.01 s show. The 2 s frame counts
    /// as 1/3 s, which holds 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.01f }, 0)]
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.06f }, 3)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.033f, 0.033f, 0.033f }, 4)]
    [InlineData(new[] { 2.0f }, 16)] // one long frame is capped at a third of a second
    public void FixedStepsFollowScaledTime(float[] deltas, int expected)
    {
        Add(new SceneObject("f"), "f");
        _host.Step(0f); // starts the component; fixed steps come only after Start
        foreach (var d in deltas) _host.Step(d);
        Assert.Equal(expected, Recorder.Journal.Count(e => e == "f.FixedUpdate"));
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotFrames()
    {
        Add(new SceneObject("f"), "f");
        _host.Step(0f);
        // The component has already started and updated once in the zero-length step, so five more
        // frames make six updates. Unscaled time still grows by 5 × 0.05 = 0.25 s.
        Clock.TimeScale = 0;
        _host.Step(5, 0.05f);
        Assert.Equal(0, Recorder.Journal.Count(e => e == "f.FixedUpdate"));
        Assert.Equal(6, Recorder.Journal.Count(e => e == "f.Update"));
        Assert.Equal(0.25f, Clock.UnscaledTime, 4);
        Assert.Equal(0f, Clock.Time);
    }

    [Fact]
    public void LoadSceneKeepsOnlySurvivors()
    {
        var keep = new SceneObject("keep");
        var drop = new SceneObject("drop");
        SceneObject.DontDestroyOnLoad(keep);
        // The callback builds the new scene. The object it makes must be there afterwards, while
        // the unmarked old one is gone.
        _host.Runtime.LoadScene(() => _ = new SceneObject("fresh"));
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void FindFirstAndFindAllSeeOnlyLiveEnabledComponents()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        var c = Add(new SceneObject("c"), "c");
        // Covers both ways to be left out: b is disabled itself, while c stays enabled on an
        // inactive object.
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        Assert.Same(a, Component.FindFirst<Recorder>());
        Assert.Equal([a], Component.FindAll<Recorder>());
    }
}
