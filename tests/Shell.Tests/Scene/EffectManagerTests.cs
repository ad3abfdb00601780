/*
 * Plays effects through EffectManager and follows them frame by frame. A play call returns a
 * holder node at once; the copy of the template is put under it some frames later, and a duration
 * of zero or more then leads to the callback and the end of the holder. The constructor builds
 * four small effect templates and a panel with a slot to play them in. Most tests start an effect
 * with the Play helper, step the game until the copy has arrived, and read the frames and nodes
 * recorded in a Run.
 */
using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Scene;
using GameShell.Shell.Tests.Resources;

namespace GameShell.Shell.Tests.Scene;

public sealed class EffectManagerTests : IDisposable
{
    /// <summary>
    /// The one picture that all animation frames point to, so it must be among the installed
    /// assets.
    /// </summary>
    private const string Spark = "Effects/Pics/spark.png";

    private readonly ResourceGame _game = new();
    private readonly EffectManager _effects;
    private readonly SceneObject _panel;
    private readonly Node _slot;

    public EffectManagerTests()
    {
        var assets = new SceneAssets().Picture(Spark);
        foreach (var url in new[] { "Effects/UI2/Hit.tmpl", "Effects/UIPop.tmpl", "Effects/UI/Hit.tmpl", "Effects/Fire.tmpl" })
            assets.Template(url, Effect(Path.GetFileNameWithoutExtension(url)));
        // The templates must be installed before the manager is initialised on the next line.
        assets.BuildInto(_game.Install);
        _game.Manager.Init();
        _effects = EffectManager.Instance!;

        _panel = new SceneObject("BagPanel", new RectNode());
        var canvas = _panel.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        // The base for the sorting test: effects under this canvas are ordered relative to 10.
        canvas.SortingOrder = 10;
        _slot = new SceneObject("Slot", new RectNode()).Node;
        _slot.SetParent(_panel.Node, false);
        _slot.LocalPosition = new Vector3(30, 40, 0);
    }

    public void Dispose() => _game.Dispose();

    // An effect with a particle renderer at order 5, an animator with two states and a legacy animation.
    private static object Effect(string name)
    {
        // One frame at 2 frames a second, not looping, so a clip lasts half a second.
        object Clip(string clip) => new { name = clip, frames = new[] { new Dictionary<string, string> { ["$asset"] = Spark } }, frameRate = 2, loop = false };
        return new
        {
            name,
            rect = new { size = new[] { 10, 10 } },
            components = new object[] { new { type = "ParticleSystemRenderer", sortingOrder = 5 } },
            children = new object[]
            {
                new
                {
                    // Inactive on purpose: the arrival test needs an animator that a search of
                    // active objects alone would miss.
                    name = "Glow", active = false, rect = new { size = new[] { 10, 10 } },
                    components = new object[]
                    {
                        new { type = "Image" },
                        new { type = "Animator", controller = new { name = "fx", clips = new[] { Clip("burst"), Clip("fade") } } },
                    },
                },
                new
                {
                    name = "Ring", rect = new { size = new[] { 10, 10 } },
                    components = new object[] { new { type = "Image" }, new { type = "LegacyAnimation", clip = Clip("spin"), playAutomatically = false } },
                },
            },
        };
    }

    /// <summary>
    /// Records what the callbacks of one effect saw. Copy stays null and the frames stay -1 until
    /// the matching callback runs, which is how tests tell that it never did.
    /// </summary>
    private sealed class Run
    {
        public Node Holder = null!;
        public Node? Copy;
        public int LoadedFrame = -1, DoneFrame = -1;
        public bool HolderAliveAtCallback;
    }

    private Run Play(string url, float duration, Node? parent = null, int increase = 2)
    {
        // Created before the call because both callbacks write to it. Holder is filled in only
        // when PlayEffect returns, so the end callback relies on not being run inside that call.
        var run = new Run();
        // The end callback looks at the holder while it runs, since afterwards the holder is
        // destroyed and the order could no longer be seen.
        run.Holder = _effects.PlayEffect(url, parent ?? _slot, duration,
            () => { run.DoneFrame = Clock.FrameCount; run.HolderAliveAtCallback = !run.Holder.SceneObject.IsDestroyed && run.Copy!.Parent == run.Holder; },
            increase, copy => { run.Copy = copy; run.LoadedFrame = Clock.FrameCount; });
        return run;
    }

    /// <summary>
    /// A negative duration plays on without end, zero ends about a frame after arrival, and 0.5
    /// seconds takes 15 frames at 30 frames a second.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1)]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 15)]
    public void The_duration_decides_when_the_callback_runs_and_it_runs_before_the_holder_goes(float duration, int framesToCallback)
    {
        var run = Play("Effects/Fire.tmpl", duration);
        Assert.Equal(EffectManager.ROOT_NAME, run.Holder.Name);
        Assert.Same(_slot, run.Holder.Parent);
        _game.StepUntil(() => run.Copy != null);
        Assert.Single(run.Holder.SceneObject.GetComponentsInChildren<EffectManager.EffectItem>());
        Assert.Equal("Fire", run.Copy!.Name);

        // More than the 15 or 16 frames of the longest case, so every finite effect is over by
        // now.
        _game.Step(20);

        if (framesToCallback < 0)
        {
            Assert.Equal(-1, run.DoneFrame);
            Assert.False(run.Holder.SceneObject.IsDestroyed);
            Assert.True(run.Copy.SceneObject.ActiveInHierarchy);
            return;
        }
        // Counted from the arrival of the copy, not from the request, with one frame of tolerance.
        Assert.InRange(run.DoneFrame - run.LoadedFrame, framesToCallback, framesToCallback + 1);
        Assert.True(run.HolderAliveAtCallback);
        Assert.True(run.Holder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_effect_stopped_before_it_arrives_never_appears_and_never_calls_back()
    {
        // With duration 0 a callback would follow almost at once if the effect still appeared, so
        // its absence means something.
        var stopped = Play("Effects/Fire.tmpl", 0f);
        bool worldArrived = false;
        var stoppedInWorld = _effects.PlayEffectByPos("Effects/Fire.tmpl", new Vector3(5, 5, 0), Quaternion.identity, 0f, null, 0,
            _ => worldArrived = true);
        // No frame has been stepped since the requests, so both effects are stopped while still
        // loading.
        _effects.StopEffect(stopped.Holder);
        _effects.StopEffect(stoppedInWorld);
        // Asks for the same template after the two stopped effects and is never stopped itself.
        // Its arrival shows that loading works and gives the stopped ones time to appear wrongly.
        var sentinel = Play("Effects/Fire.tmpl", -1f);

        _game.StepUntil(() => sentinel.Copy != null);
        _game.Step(3);

        // Stopping takes the holder off the slot, and the late copy is not attached to it.
        Assert.Null(stopped.Holder.Parent);
        Assert.Equal(0, stopped.Holder.ChildCount);
        Assert.Equal(0, stoppedInWorld.ChildCount);
        Assert.False(worldArrived);
        Assert.Equal(-1, stopped.LoadedFrame);
        Assert.Equal(-1, stopped.DoneFrame);
    }

    [Fact]
    public void Stopping_a_playing_effect_drops_its_holder_without_the_callback_and_other_objects_are_left_alone()
    {
        var run = Play("Effects/Fire.tmpl", 0.5f);
        _game.StepUntil(() => run.Copy != null);

        var other = new SceneObject("NotAnEffect");
        other.Node.SetParent(_slot, false);
        // Only an effect's holder is removed; any other node stays where it is, and null is
        // accepted.
        _effects.StopEffect(other.Node);
        _effects.StopEffect(null);
        Assert.Same(_slot, other.Node.Parent);

        _effects.StopEffect(run.Holder);
        // The holder leaves its parent within the call, while its destruction is checked only
        // after frames have passed.
        Assert.Null(run.Holder.Parent);
        // Twice the 15 frames of the duration, so a callback still pending would have run.
        _game.Step(30);
        Assert.True(run.Holder.SceneObject.IsDestroyed);
        Assert.Equal(-1, run.DoneFrame);
    }

    /// <summary>
    /// The panel's canvas has order 10, the renderer 5, and Play adds 2. Under UI2 the renderer's
    /// own order counts too: 10 + 5 + 2 = 17. The other two UI paths give 10 + 2 = 12. Fire is no
    /// UI effect and keeps its layer, its sorting layer and its order 5.
    /// </summary>
    [Theory]
    [InlineData("Effects/UI2/Hit.tmpl", 8, 17)]
    [InlineData("Effects/UIPop.tmpl", 8, 12)]
    [InlineData("Effects/UI/Hit.tmpl", 8, 12)]
    [InlineData("Effects/Fire.tmpl", 0, 5)]
    public void UI_effects_go_on_layer_8_sorted_above_their_panel(string url, int layer, int order)
    {
        var run = Play(url, -1f);
        _game.StepUntil(() => run.Copy != null);

        var renderer = run.Copy!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(order, renderer.SortingOrder);
        Assert.Equal(layer == 8 ? "UI" : "Default", renderer.SortingLayerName);
        Assert.All(run.Copy.SceneObject.Descendants(), o => Assert.Equal(layer, o.Layer));
        // Only the copy changes layer; the holder stays on 0.
        Assert.Equal(0, run.Holder.SceneObject.Layer);
    }

    [Fact]
    public void An_effect_by_position_shows_at_that_place_in_the_world()
    {
        var rotation = Quaternion.Euler(new Vector3(0, 0, 30));
        Node? copy = null;
        // Without a parent the holder stands at the top of the scene, so its local rotation is
        // also its world rotation.
        var holder = _effects.PlayEffectByPos("Effects/Fire.tmpl", new Vector3(100, 200, 0), rotation, -1f, null, 0, c => copy = c);
        Assert.Null(holder.Parent);
        _game.StepUntil(() => copy != null);

        Assert.Same(holder, copy!.Parent);
        Assert.Equal(new Vector3(100, 200, 0), copy.Position);
        Assert.Equal(rotation, holder.LocalRotation);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Arrival_starts_every_animator_at_its_first_state_and_the_legacy_clips_and_PlayAllAnimation_restarts_them()
    {
        var run = Play("Effects/Fire.tmpl", -1f);
        // Everything up to the first two checks is started by the arrival itself: the legacy clip
        // has playAutomatically off, so spin plays only because the manager started it.
        _game.StepUntil(() => run.Copy != null);
        var animator = run.Copy!.SceneObject.GetComponentInChildren<Animator>(includeInactive: true)!;
        var legacy = run.Copy.SceneObject.GetComponentInChildren<LegacyAnimation>()!;
        Assert.True(legacy.IsPlayingClip("spin"));
        Assert.Equal("burst", animator.CurrentState);

        // Glow is activated and moved to its second state, so that a restart can be told from an
        // animator that was simply left alone.
        animator.SceneObject.SetActive(true);
        animator.Play("fade");
        _game.Step();
        _effects.PlayAllAnimation(run.Copy);
        Assert.Equal("burst", animator.CurrentState);
        // Back at the start of burst, with no frame stepped since PlayAllAnimation.
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void An_effect_missing_from_the_asset_map_leaves_an_empty_holder_and_logs()
    {
        var run = Play("Effects/Nowhere.tmpl", 0f);
        // With duration 0 an effect that arrived would be gone by now. The end depends on an
        // arrival, so this holder stays in the slot until someone stops it.
        _game.Step(5);
        Assert.Same(_slot, run.Holder.Parent);
        Assert.Equal(0, run.Holder.ChildCount);
        Assert.Contains(_game.Errors, e => e.Contains("No assetbundle at asset path :Effects/Nowhere.tmpl"));
    }
}
