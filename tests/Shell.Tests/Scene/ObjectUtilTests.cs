/*
 * Covers the static helpers of ObjectUtil: copying templates, reparenting, destroy checks, layers,
 * paths, render sorting and pointer hits. Each test builds a small object tree by hand, calls one
 * helper and reads the nodes back. The engine host is created before each test and disposed after
 * it. It is stepped only where a result depends on the frame, as with deferred destruction and
 * pointer input.
 */
using System.Text;
using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Scene;

namespace GameShell.Shell.Tests.Scene;

public sealed class ObjectUtilTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With rect set, the object gets a RectNode, the node type the UI and canvas tests build on.
    /// Otherwise it gets the default node.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent, bool rect = false)
    {
        var o = rect ? new SceneObject(name, new RectNode()) : new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        return o;
    }

    /// <summary>
    /// Null and the empty string both count as no name, so the template's name is used.
    /// </summary>
    [Theory]
    [InlineData("", "Cell")]
    [InlineData(null, "Cell")]
    [InlineData("Row1", "Row1")]
    public void A_copy_is_named_as_asked_or_after_its_template(string? name, string expected)
    {
        var template = new SceneObject("Cell");
        Assert.Equal(expected, ObjectUtil.CreateNode(template, null, name)!.Name);
    }

    [Fact]
    public void A_copy_under_a_parent_takes_position_and_rotation_as_local_values()
    {
        var parent = new SceneObject("List");
        parent.Node.LocalPosition = new Vector3(100, 0, 0);
        var rot = Quaternion.Euler(new Vector3(0, 0, 90));
        var template = new SceneObject("Cell");
        // The template's own offset must not leak into the copies. The overload without a position
        // gives zero, not (7, 7, 7).
        template.Node.LocalPosition = new Vector3(7, 7, 7);

        var copy = ObjectUtil.CreateNode(template, parent.Node, new Vector3(1, 2, 3), rot, "Row")!;

        Assert.Same(parent.Node, copy.Node.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Node.LocalPosition);
        Assert.Equal(rot, copy.Node.LocalRotation);
        Assert.Equal(Vector3.zero, ObjectUtil.CreateNode(template, parent.Node, "Row")!.Node.LocalPosition);
    }

    [Fact]
    public void A_template_asset_is_built_and_nothing_is_copied_from_nothing()
    {
        var asset = Template.Parse("Cell.tmpl", Encoding.UTF8.GetBytes("""{"name": "Cell", "children": [{"name": "Icon"}]}"""), (_, _) => null);
        // CreateNode takes a parsed template asset as well as a live object, and a null template
        // gives null instead of throwing.
        var copy = ObjectUtil.CreateNode(asset, null, "")!;
        Assert.Equal("Cell", copy.Name);
        Assert.Equal("Icon", copy.Node.GetChild(0).Name);
        Assert.Null(ObjectUtil.CreateNode(null, null, "x"));
    }

    [Fact]
    public void SetParent_without_keeping_the_placement_puts_the_object_at_the_parents_origin()
    {
        var parent = new SceneObject("Parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        var a = new SceneObject("A");
        a.Node.LocalPosition = new Vector3(1, 2, 3);
        a.Node.LocalRotation = Quaternion.Euler(new Vector3(0, 0, 45));
        var b = new SceneObject("B");
        b.Node.LocalPosition = new Vector3(1, 2, 3);

        // With false, the local position and rotation are cleared, so A lands on the parent at
        // (10, 0, 0). With true, the world position is kept, so B's local x becomes 1 - 10 = -9.
        ObjectUtil.SetParent(a, parent, false);
        ObjectUtil.SetParent(b.Node, parent.Node, true);
        // A null child is accepted and does nothing.
        ObjectUtil.SetParent((Node?)null, parent.Node, false);

        Assert.Equal(Vector3.zero, a.Node.LocalPosition);
        Assert.Equal(Quaternion.identity, a.Node.LocalRotation);
        Assert.Equal(new Vector3(1, 2, 3), b.Node.Position);
        // A null parent detaches the node and makes it a root.
        ObjectUtil.SetParent(b.Node, null, false);
        Assert.Null(b.Node.Parent);
    }

    [Fact]
    public void IsDestroy_is_true_for_nothing_and_for_destroyed_objects_their_nodes_and_components()
    {
        var live = new SceneObject("Live");
        var gone = new SceneObject("Gone");
        var part = gone.AddComponent<Canvas>();
        // Immediate destruction lets the checks run without stepping a frame.
        SceneObject.DestroyImmediate(gone);

        Assert.True(ObjectUtil.IsDestroy(null));
        Assert.False(ObjectUtil.IsDestroy(live));
        Assert.False(ObjectUtil.IsDestroy(live.Node));
        Assert.True(ObjectUtil.IsDestroy(gone));
        Assert.True(ObjectUtil.IsDestroy(gone.Node));
        Assert.True(ObjectUtil.IsDestroy(part));
    }

    [Fact]
    public void Layers_reach_every_descendant_active_or_not()
    {
        var root = new SceneObject("Fx");
        var hidden = Child("Hidden", root);
        // The inactive object sits between the root and Deep, so a walk that visits only active
        // objects would miss both.
        hidden.SetActive(false);
        var deep = Child("Deep", hidden);
        ObjectUtil.SetLayer(root, 8);
        Assert.All(new[] { root, hidden, deep }, o => Assert.Equal(8, o.Layer));
    }

    [Fact]
    public void The_full_path_runs_from_the_root_down()
    {
        var canvas = new SceneObject("Canvas");
        var icon = Child("Icon", Child("Item", canvas));
        Assert.Equal("Canvas/Item/Icon", ObjectUtil.GetFullPath(icon.Node));
        Assert.Equal("Canvas", ObjectUtil.GetFullPath(canvas.Node));
    }

    [Fact]
    public void Children_leave_at_once_and_are_destroyed_at_the_end_of_the_frame()
    {
        var list = new SceneObject("List");
        var rows = Enumerable.Range(0, 3).Select(i => Child("Row" + i, list)).ToArray();
        ObjectUtil.DestroyNodeChildren(list);
        // The children are detached inside the call, so the list can be refilled in the same
        // frame, before the old rows are destroyed.
        Assert.Equal(0, list.Node.ChildCount);
        _host.Step();
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.False(list.IsDestroyed);
    }

    // A panel canvas on layer "UI" at order 10 holding an effect with renderers and a canvas of their own orders.
    private sealed class PanelScene
    {
        public readonly SceneObject Effect;
        public readonly ParticleSystemRenderer Positive, Zero, Negative, Hidden;
        public readonly Canvas Inner;

        /// <summary>
        /// The name matters: the helpers find the panel among the effect's ancestors, and with
        /// "Bag" in place of "BagPanel" the same tree counts as being outside any panel.
        /// </summary>
        public PanelScene(string panelName = "BagPanel")
        {
            var panel = new SceneObject(panelName, new RectNode());
            var canvas = panel.AddComponent<Canvas>();
            canvas.SortingLayerName = "UI";
            canvas.SortingOrder = 10;
            // Slot lies between panel and effect, so looking at the direct parent alone would not
            // find the panel.
            Effect = Child("Fx", Child("Slot", panel, rect: true), rect: true);
            Positive = Renderer("A", 5);
            Zero = Renderer("B", 0);
            Negative = Renderer("C", -2);
            Hidden = Renderer("D", 4);
            // An inactive renderer must be sorted too, or it would show at the wrong depth once
            // activated.
            Hidden.SceneObject.SetActive(false);
            Inner = Child("Inner", Effect, rect: true).AddComponent<Canvas>();
            Inner.SortingOrder = 3;
        }

        private ParticleSystemRenderer Renderer(string name, int order)
        {
            var r = Child(name, Effect, rect: true).AddComponent<ParticleSystemRenderer>();
            r.SortingOrder = order;
            return r;
        }

        /// <summary>
        /// The expected arrays in the tests follow this order: Positive, Zero, Negative, Hidden,
        /// Inner.
        /// </summary>
        public int[] Orders => [Positive.SortingOrder, Zero.SortingOrder, Negative.SortingOrder, Hidden.SortingOrder, Inner.SortingOrder];
        public string[] Layers => [Positive.SortingLayerName, Zero.SortingLayerName, Negative.SortingLayerName, Hidden.SortingLayerName, Inner.SortingLayerName];
    }

    [Fact]
    public void SetRendererLayer_puts_everything_at_the_panel_order_plus_the_increase()
    {
        var scene = new PanelScene();
        ObjectUtil.SetRendererLayer(scene.Effect.Node, 2);
        // Each order becomes 10 + 2 = 12. The renderers' own orders are overwritten, so their
        // relative sorting is lost.
        Assert.Equal([12, 12, 12, 12, 12], scene.Orders);
        Assert.All(scene.Layers, l => Assert.Equal("UI", l));
    }

    [Fact]
    public void SetRendererLayer2_keeps_positive_orders_on_top_of_the_panel_and_does_not_stack_when_called_again()
    {
        var scene = new PanelScene();
        ObjectUtil.SetRendererLayer2(scene.Effect.Node, 2);
        // A positive own order is added to panel and increase: 10 + 2 + 5 = 17, and likewise 16
        // for 4 and 15 for 3. Zero and negative orders add nothing and give 12.
        Assert.Equal([17, 12, 12, 16, 15], scene.Orders);
        // The repeated call must work from the first own orders. Taking the current 17 as the own
        // order would give 10 + 2 + 17 = 29.
        ObjectUtil.SetRendererLayer2(scene.Effect.Node, 2);
        Assert.Equal([17, 12, 12, 16, 15], scene.Orders);
        // With an increase of 0 the results drop to 10 + 5 = 15 and so on, which shows that
        // earlier increases are not kept.
        ObjectUtil.SetRendererLayer2(scene.Effect.Node, 0);
        Assert.Equal([15, 10, 10, 14, 13], scene.Orders);
        Assert.All(scene.Layers, l => Assert.Equal("UI", l));
    }

    [Fact]
    public void Outside_any_panel_the_sorting_stays_as_it_was()
    {
        var scene = new PanelScene(panelName: "Bag");
        ObjectUtil.SetRendererLayer(scene.Effect.Node, 2);
        ObjectUtil.SetRendererLayer2(scene.Effect.Node, 2);
        Assert.Equal([5, 0, -2, 4, 3], scene.Orders);
        Assert.All(scene.Layers, l => Assert.Equal("Default", l));
    }

    [Fact]
    public void The_pointer_is_over_UI_only_above_a_raycast_target()
    {
        // Without an event system in the scene the answer is false, not an exception.
        Assert.False(ObjectUtil.IsPointerOverNode());
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>().ReferenceResolution = new Vector2(1280, 720);
        camera.AddComponent<EventSystem>();
        var root = Child("Canvas", camera, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<UiRaycaster>();
        var button = (RectNode)Child("Button", root, rect: true).Node;
        // Anchors and pivot at zero pin the button to the canvas's zero corner, so it covers 0 to
        // 100 on both axes. The pointer at (50, 50) is inside it and (500, 500) is outside.
        button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.zero;
        button.SizeDelta = new Vector2(100, 100);
        // The image is what the raycast can hit; the button object has no other graphic.
        button.SceneObject.AddComponent<Image>();

        _host.Backend.MovePointer(50, 50);
        // The event system picks up the pointer's new position during a frame, so each move needs
        // a step before the query.
        _host.Step();
        Assert.True(ObjectUtil.IsPointerOverNode());
        Assert.True(ObjectUtil.IsPointerOverNode(-1));
        // Id -1 answers like the call without an id, while id 0 is over nothing although the
        // pointer is on the button.
        Assert.False(ObjectUtil.IsPointerOverNode(0));

        _host.Backend.MovePointer(500, 500);
        _host.Step();
        Assert.False(ObjectUtil.IsPointerOverNode());
        Assert.False(ObjectUtil.IsPointerOverNode(-1));
    }
}
