/*
 * Builds small UI trees in a UiGame and checks components that pass something on to another
 * object. RaycastPassButton gives a script the list of hit objects, ScrollRectEvent forwards drags
 * to a ScrollView before calling its own callbacks, and ParticleMask copies the rectangle of a
 * mask into a particle material. Pointer tests press, move and release at screen positions, while
 * the clip tests step the game and then read the material. The last test only checks that a script
 * can read a SpriteHolder's sprite.
 */
using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.UI;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

/// <summary>The controls that hand pointer events on: click pass-through, drag relay to a scroll view, and the particle clip feeder.</summary>
public sealed class PassThroughTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a panel with its own canvas and raycaster: hit-tested by it, not by the root canvas's too
    public void A_pass_through_click_lets_the_script_run_the_click_of_an_object_below_and_lists_each_object_once(bool coverInNestedCanvas)
    {
        // Added before the cover, so the cover lies on top and takes the click; the button can be
        // clicked only if the script passes the event on.
        var below = _game.AddRect("Below", 200, 200);
        below.AddComponent<Image>();
        var button = below.AddComponent<UIButton>();
        int clicks = 0;
        button.onClick += _ => clicks++;
        GameShell.Engine.Core.Node? parent = null;
        if (coverInNestedCanvas)
        {
            var panel = _game.AddRect("Panel", 600, 600);
            var canvas = panel.AddComponent<Canvas>();
            // The override with order 10 puts the panel above the root canvas, and its own
            // raycaster then makes two that could report the same cover.
            canvas.OverrideSorting = true;
            canvas.SortingOrder = 10;
            panel.AddComponent<UiRaycaster>();
            parent = panel.Node;
        }
        var cover = _game.AddRect("Cover", 400, 400, parent: parent);
        cover.AddComponent<Image>();
        cover.AddComponent<RaycastPassButton>();
        // With two dollar signs only double braces interpolate, so Lua's own braces stay literal.
        // The hit list is a .NET list and therefore counts from 0, unlike a Lua table.
        _game.Run($$"""
            local pass = UIManager.Instance.root:Find('{{(coverInNestedCanvas ? "Panel/Cover" : "Cover")}}').SceneObject:GetComponent('RaycastPassButton')
            pass:SetCallback(function(hits, e, handler)
                names = {}
                for i = 0, hits.Count - 1 do
                    local hit = hits[i].SceneObject
                    names[#names + 1] = hit.Name
                    if hit.Name == 'Below' then pass:EventExecute(hit, e, handler) end
                end
            end)
            """);

        _game.Press(640, 360);
        _game.Release(640, 360);

        Assert.Equal(1, clicks);
        // Topmost comes first. The panel has no Image and is not listed, and a cover reported by
        // both raycasters would appear twice here.
        Assert.Equal("Cover,Below", _game.Eval("return table.concat(names, ',')"));
    }

    [Fact]
    public void Drags_reach_the_scroll_view_before_the_script_hears_of_them()
    {
        var view = _game.AddRect("View", 300, 200);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Without inertia the content stops where the pointer lets go, which makes the final
        // position exact.
        scroll.Inertia = false;
        var content = (RectNode)_game.AddRect("Content", 300, 600, parent: view.Node).Node;
        // Pivot and anchors at the top edge make the resting position 0, so the anchored y below
        // equals the distance scrolled.
        content.Pivot = new GameShell.Engine.Math.Vector2(0.5f, 1f);
        content.AnchorMin = content.AnchorMax = new GameShell.Engine.Math.Vector2(0.5f, 1f);
        scroll.Content = content;
        var handle = _game.AddRect("Handle", 300, 200);
        handle.AddComponent<Image>();
        var relay = handle.AddComponent<ScrollRectEvent>();
        var heard = new List<string>();
        // IsDragging is read inside the callbacks to prove the order: it is already true at begin
        // and already false at end, so the scroll view has handled the event first.
        relay.SetCallback(scroll, () => heard.Add($"begin {scroll.IsDragging}"), () => heard.Add("drag"), () => heard.Add($"end {scroll.IsDragging}"));

        _game.Press(640, 360);
        _game.PointerTo(640, 380);
        _game.PointerTo(640, 420);
        _game.Release(640, 420);

        Assert.Equal(["begin True", "drag", "drag", "end False"], heard);
        // The pointer went from 360 to 420, and the full 60 pixels count, including the first move
        // that began the drag. That is well within the 400 by which the content exceeds the view.
        Assert.Equal(60f, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void A_particle_effect_under_a_mask_clips_to_it_and_follows_its_scroll_view()
    {
        var view = _game.AddRect("View", 300, 200);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = (RectNode)_game.AddRect("Content", 300, 600, parent: view.Node).Node;
        scroll.Content = content;
        var cell = _game.AddRect("Cell", 100, 50, parent: content);
        cell.AddComponent<Mask>();
        var effect = _game.AddRect("Effect", 10, 10, parent: cell.Node);
        effect.AddComponent<ParticleSystem>();
        effect.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("UI/Particle");
        var feeder = effect.AddComponent<ParticleMask>();

        // The material and its clip rectangle are read only after a frame has run.
        _game.Step();
        var material = feeder.mt!;
        var first = material.GetVector(ParticleSystemRenderer.ClipRectProperty);
        // No frame is stepped between this and the next read, so the new rectangle must come from
        // the scroll view's change and not from a per-frame update.
        scroll.VerticalNormalizedPosition = 0f;
        var scrolled = material.GetVector(ParticleSystemRenderer.ClipRectProperty);

        var corners = ((RectNode)cell.Node).GetWorldCorners();
        Assert.Same(cell.GetComponent<Mask>(), feeder.mask);
        Assert.Equal(1f, material.GetFloat(ParticleSystemRenderer.UseClipRectProperty));
        // The vector holds the minimum and maximum corners of the mask: corner 0 is bottom left
        // and corner 2 top right. Z minus X is thus the width, 100 for this cell.
        Assert.Equal(new System.Numerics.Vector4(corners[0].x, corners[0].y, corners[2].x, corners[2].y), scrolled);
        Assert.Equal(100f, first.Z - first.X, 2);
        Assert.NotEqual(first.Y, scrolled.Y);
    }

    [Fact]
    public void A_particle_effect_without_a_mask_above_is_left_alone()
    {
        var effect = _game.AddRect("Effect", 10, 10);
        effect.AddComponent<ParticleSystem>();
        effect.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("UI/Particle");
        var feeder = effect.AddComponent<ParticleMask>();

        _game.Step();

        Assert.Null(feeder.mask);
        // The feeder still has a material, but the clip switch was not written to it at all, which
        // is different from being set to 0.
        Assert.False(feeder.mt!.HasProperty(ParticleSystemRenderer.UseClipRectProperty));
    }

    [Fact]
    public void A_sprite_holder_on_a_template_keeps_its_sprite_for_scripts()
    {
        var o = _game.AddRect("Holder", 10, 10);
        var holder = o.AddComponent<GameShell.UI.SpriteHolder>();
        holder.sprite = new Sprite(GameShell.Engine.Rendering.Texture.White, new GameShell.Engine.Math.Rect(0, 0, 1, 1));

        var width = _game.Eval("return UIManager.Instance.root:Find('Holder').SceneObject:GetComponent('SpriteHolder').sprite.Rect.width");

        Assert.Equal(1.0, width);
    }
}
