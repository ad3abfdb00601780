/*
 * Runs rich text against real bundles to check the images, icons and animated emotes that markup
 * places among the glyphs. The constructor builds the bundles, starts the resource manager and
 * loads the icon atlases before any text exists. Setting a text lays it out at once, while the
 * child objects for its assets appear only after the host has stepped, so tests step before
 * looking at children. Some tests drive the component from Lua, and the voice link tests click a
 * link and then advance time in quarter seconds. Static state of the icon loader and the icon path
 * format is reset in Dispose.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.RichText;
using GameShell.Script;
using GameShell.Shell.Tests.Resources;
using RichTextComponent = GameShell.RichText.RichText;

namespace GameShell.Shell.Tests.RichText;

public sealed class RichTextAssetTests : IDisposable
{
    /// <summary>
    /// The font size at which a glyph advances 20; with the gap of 2 between glyphs, "ab" takes 44
    /// up to the start of what follows.
    /// </summary>
    private static readonly int Size = RichTextFixture.SizeWithAdvance(20);
    private readonly string _savedIconFormat = RichTextComponent.cIconPngPathFormat;
    private readonly ResourceGame _game = new();
    private readonly RichTextFixture _ui;
    private readonly LuaEnv _lua = new();

    /// <summary>
    /// The order matters: the bundles must exist before the manager starts, and the icon loader's
    /// static state is cleared first so that Init loads the atlases from this test's install
    /// folder. Init is a coroutine, so the host is stepped until it is done.
    /// </summary>
    public RichTextAssetTests()
    {
        RichTextAssetSource.BuildInto(_game.Install);
        _game.Manager.Init();
        _ui = new RichTextFixture(_game.Host);
        IconLoader.Destory();
        IconLoader.isInit = false;
        var init = _game.Manager.StartTask(IconLoader.Init());
        _game.StepUntil(() => init.IsDone);
        RichTextComponent.cIconPngPathFormat = "Goods/{0}";
    }

    public void Dispose()
    {
        _lua.Dispose();
        // The path format and the icon loader are static and would otherwise carry over into the
        // next test class.
        RichTextComponent.cIconPngPathFormat = _savedIconFormat;
        IconLoader.Destory();
        IconLoader.isInit = false;
        _ui.Dispose();
        _game.Dispose();
    }

    private RichTextComponent Text(string markup, float? referenceHeight = null)
    {
        var rt = _ui.Add(600, 200, pivot: new Vector2(0, 1));
        rt.fontSize = Size;
        if (referenceHeight is { } h)
        {
            // The reference object is found by this name, and its height sets the height of
            // emotes. It is added before the text, since the text setter does the layout.
            var reference = new SceneObject("ZemRichTextRefHeightGo", new RectNode());
            reference.Node.SetParent(rt.Node, false);
            ((RectNode)reference.Node).SizeDelta = new Vector2(10, h);
        }
        rt.text = markup;
        _game.Step(2); // the mesh is filled, then the asset children are made
        return rt;
    }

    /// <summary>
    /// Returns the asset children that exist now, so a list taken earlier can be compared with a
    /// later one to see which objects were kept.
    /// </summary>
    private static List<(AssetIdentify Mark, RectNode Rect)> Children(RichTextComponent rt) =>
        rt.GetComponentsInChildren<AssetIdentify>().Select(a => (a, (RectNode)a.Node)).ToList();

    public static TheoryData<string, float?, int, float, float> Assets => new()
    {
        // markup, reference height -> kind, width, height of the one child
        { "<emote=005>", null, RichTextParser.RICHTEXT_EMOTE_BASE, 64, 32 },
        { "<emote=005>", 48, RichTextParser.RICHTEXT_EMOTE_BASE, 96, 48 },   // scaled to the reference height, proportions kept
        { "<icon=1001>", null, RichTextParser.RICHTEXT_CICON_BASE, 36, 36 },
        { "<res=Goods/banner.png>", null, RichTextParser.RICHTEXT_RES_PATH_BASE, 50, 20 },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void A_loaded_asset_becomes_a_child_image_standing_on_the_line(string markup, float? referenceHeight, int kind, float width, float height)
    {
        var rt = Text("ab" + markup + "c", referenceHeight);

        var (mark, rect) = Assert.Single(Children(rt));
        var line = rt.m_Lines[0];
        Assert.Equal(kind, mark.emoteType);
        Assert.Equal(new Vector2(width, height), rect.Size);
        // The child's position is its centre. For the 64 by 32 emote x is 44 + 32 = 76, and y is
        // the line's bottom, line.y - line.height, plus 16.
        Assert.Equal(new Vector3(44 + width / 2, line.y - line.height + height / 2, 0), rect.LocalPosition);
        // A tall asset stretches its line, as the 48 high emote does; a low one leaves it at the
        // text's 40.
        Assert.Equal(System.Math.Max(40, height), line.height);
        var image = mark.GetComponent<Image>()!;
        Assert.NotNull(image.Sprite);
        Assert.False(image.RaycastTarget);
        // The pen moves past the asset and one gap: "c" starts after it.
        var c = line.charDatas.Last().vertices[0].Position.x;
        RichTextFixture.Mono.GetCharacterInfo('c', out var g, Size);
        // For the 64 wide emote the pen stands at 44 + 64 + 2 = 110, and the glyph's own left
        // bearing is added to that.
        Assert.Equal(44 + width + 2 + g.MinX, c);
    }

    [Theory]
    [InlineData("<emote=009>", 11)]          // no such image
    [InlineData("<res=banner.png>", 16)]     // a picture path without a folder names no atlas
    [InlineData("<icon=9999>", 11)]
    public void An_asset_that_does_not_load_is_drawn_as_its_tag(string markup, int glyphs)
    {
        // The expected count is the length of the tag, since each of its characters is drawn:
        // "<emote=009>" has 11.
        var rt = Text(markup);

        Assert.Empty(Children(rt));
        Assert.Equal(glyphs, rt.m_Lines[0].charDatas.Count);
    }

    [Fact]
    public void Asset_children_follow_the_text_and_are_kept_where_they_can_show_the_new_asset()
    {
        var rt = Text("<emote=005><emote=005><emote=007>");
        var before = Children(rt);
        Assert.Equal(3, before.Count);

        rt.text = "<emote=007>";
        _game.Step(2);

        // The first image child now shows the other image; the two left over are gone.
        var (mark, rect) = Assert.Single(Children(rt));
        // Compared by reference: the child must be the very object made for the first emote, with
        // its name, size and sprite changed.
        Assert.Same(before[0].Mark, mark);
        Assert.Equal((30f, "Emote/emoji_007", 30f), (rect.Size.x, mark.SceneObject.Name, mark.GetComponent<Image>()!.Sprite!.Rect.width));
        Assert.All(before.Skip(1), c => Assert.True(c.Mark.SceneObject.IsDestroyed));

        // An animated emote needs its own template's object; an image after it needs an image again.
        rt.text = "<emote=512><icon=1001>";
        _game.Step(2);
        var changed = Children(rt);
        Assert.Equal([RichTextParser.RICHTEXT_ANIM_EMOTE_BASE, RichTextParser.RICHTEXT_CICON_BASE], changed.Select(c => c.Mark.emoteType));
        Assert.NotNull(changed[0].Mark.GetComponent<AnimEmoteMat>());
        // The image child was first before and is second now, so children are matched by what they
        // can show, not by position.
        Assert.Same(mark, changed[1].Mark);
        Assert.Equal(new Vector2(36, 36), changed[1].Rect.Size);
    }

    [Fact]
    public void A_script_hears_of_each_new_height_once_from_the_text_setter_and_from_a_changed_rectangle()
    {
        var rt = _ui.Add(100, 400, pivot: new Vector2(0, 1), name: "Heights");
        rt.fontSize = Size;
        // "ab" gives 40. "cd" has the same height and so reports nothing. "abcdefgh" needs 8 * 20
        // + 7 * 2 = 174, wraps at 100 and gives 80.
        _lua.DoString("""
            heights = {}
            local rt = SceneObject.Find("Heights"):GetComponent("RichText")
            rt.onPreferredHeightChanged = function(h) heights[#heights + 1] = string.format("%g", h) end
            rt.text = "ab"
            rt.text = "cd"
            rt.text = "abcdefgh"
            """);
        ((RectNode)rt.Node).SizeDelta = new Vector2(1000, 400); // wide enough for one line again
        _game.Step(2);

        Assert.Equal("40,80,40", _lua.DoString("return table.concat(heights, ',')")[0]);
    }

    [Fact]
    public void An_animated_emote_has_its_room_in_the_layout_of_the_call_that_set_the_text()
    {
        var rt = _ui.Add(600, 200, pivot: new Vector2(0, 1), name: "EmoteText");
        rt.fontSize = Size;

        // What a chat script does: set the text, then size the line to it at once.
        var seen = _lua.DoString("""
            local rt = SceneObject.Find("EmoteText"):GetComponent("RichText")
            rt.text = "<emote=512>"
            return rt.preferredWidth, rt.preferredHeight
            """);

        // No step has run yet, so the size has to come from the template's rectangle, 44 by 40,
        // and not from a child object.
        Assert.Equal([44.0, 40.0], seen.Select(System.Convert.ToDouble));
        Assert.Empty(rt.m_Lines[0].charDatas);           // no glyph of the tag's text
        _game.Step(2);
        var (mark, rect) = Assert.Single(Children(rt));
        Assert.Equal(RichTextParser.RICHTEXT_ANIM_EMOTE_BASE, mark.emoteType);
        Assert.Equal(new Vector2(44, 40), rect.Size);
        Assert.NotNull(mark.GetComponent<AnimEmoteMat>());
        // The stored material has speed 0, so 1 shows that the component applied its normal speed
        // to the image's material.
        Assert.Equal(RichTextAssetSource.NormalSpeed, mark.GetComponent<Image>()!.Material!.GetFloat("_Speed"));
    }

    [Fact]
    public void A_script_parsing_another_text_with_the_components_parser_leaves_the_components_layout_alone()
    {
        var rt = _ui.Add(600, 200, pivot: new Vector2(0, 1), name: "ParsedText");
        rt.fontSize = Size;

        // Both markups are 14 characters long, so a mix-up of the two parses could not be noticed
        // by length. UpdateLines must lay out the component's own text again, which keeps the
        // width and the one emote.
        var widths = _lua.DoString("""
            local rt = SceneObject.Find("ParsedText"):GetComponent("RichText")
            rt.text = "ab<emote=005>c"
            local before = rt.preferredWidth
            rt.txtParser:Parse("xy<b>12345</b>", true)   -- as long as the display string above
            rt:UpdateLines()
            return before, rt.preferredWidth
            """);

        Assert.Equal(widths[0], widths[1]);
        Assert.Single(rt.m_Lines[0].assetDatas);
    }

    [Fact]
    public void The_emote_of_a_voice_line_runs_its_frames_at_click_speed_while_the_message_plays()
    {
        var rt = _ui.Add(600, 200, pivot: new Vector2(0, 1), name: "VoiceText");
        rt.fontSize = Size;
        // The last part of the link argument is the length of the message in seconds, here 2.
        _lua.DoString("""
            voiceLinks = {}
            local rt = SceneObject.Find("VoiceText"):GetComponent("RichText")
            rt.onLinkClick = function(arg, id) voiceLinks[#voiceLinks + 1] = arg end
            rt.text = "<emote=512><url=voiceData_42_2>play</url>"
            """);
        _game.Step(2);
        var image = Children(rt)[0].Mark.GetComponent<Image>()!;
        var frames = image.GetComponent<GameShell.Engine.Animation.LegacyAnimation>()!.Clip!.Frames;
        // The frame is read from the sprite on show, so the test sees the effect of the speed and
        // not just its value.
        int Frame() => frames.ToList().IndexOf(image.Sprite!);
        var r = rt.m_Lines[0].linkDatas[0].rect;
        // Link rectangles are in the text's local space, while a click is given in screen space.
        var p = rt.RectNode.TransformPoint(new Vector3(r.center.x, r.center.y, 0));

        int start = Frame();
        // Four steps of 0.25 are one second, hence one frame. After the click, two steps are 0.5
        // seconds, and at speed 6 that makes 3 frames. The modulo covers the wrap after the last
        // frame.
        _game.Host.Step(4, 0.25f);
        Assert.Equal((start + 1) % RichTextAssetSource.AnimFrames, Frame());   // one frame a second at rest
        rt.OnPointerClick(new PointerEventData { Position = new Vector2(p.x, p.y) });
        start = Frame();
        _game.Host.Step(2, 0.25f);
        Assert.Equal((start + 3) % RichTextAssetSource.AnimFrames, Frame());   // six a second while it plays
        // 0.5 + 1.75 = 2.25 seconds since the click, past the message's 2, so the next second must
        // again advance a single frame.
        _game.Host.Step(7, 0.25f);                                             // the two seconds are over
        start = Frame();
        _game.Host.Step(4, 0.25f);
        Assert.Equal((start + 1) % RichTextAssetSource.AnimFrames, Frame());
        Assert.Equal("voiceData_42_2", _lua.DoString("return voiceLinks[1]")[0]);
    }

    [Fact]
    public void A_voice_link_plays_the_emote_fast_for_the_length_of_the_message()
    {
        var rt = Text("<emote=512><url=voiceData_42_5>play</url>");
        _game.StepUntil(() => Children(rt).Count == 1);
        var links = new List<string>();
        rt.onLinkClick = (arg, _) => links.Add(arg);
        // Held once and read throughout, so speed changes must reach this same material instance.
        var material = Children(rt)[0].Mark.GetComponent<Image>()!.Material!;
        var r = rt.m_Lines[0].linkDatas[0].rect;
        var p = rt.RectNode.TransformPoint(new Vector3(r.center.x, r.center.y, 0));
        void Click() => rt.OnPointerClick(new PointerEventData { Position = new Vector2(p.x, p.y) });
        float Speed() => material.GetFloat("_Speed");

        Click();
        Assert.Equal(RichTextAssetSource.ClickSpeed, Speed());
        _game.Host.Step(12, 0.25f);                      // 3 seconds
        Assert.Equal(RichTextAssetSource.ClickSpeed, Speed());
        Click();                                         // restarts the 5 seconds
        // 19 steps are 4.75 seconds after the second click but 7.75 after the first, so the emote
        // would be at rest by now had the click not restarted the time. Two more steps make 5.25
        // and end it.
        _game.Host.Step(19, 0.25f);
        Assert.Equal(RichTextAssetSource.ClickSpeed, Speed());
        _game.Host.Step(2, 0.25f);
        Assert.Equal(RichTextAssetSource.NormalSpeed, Speed());
        Assert.Equal(["voiceData_42_5", "voiceData_42_5"], links);
    }

    /// <summary>
    /// The cases are a missing length, a length that is no number, another prefix and one part too
    /// many. The link callback still gets each argument; only the speed-up is withheld.
    /// </summary>
    [Theory]
    [InlineData("voiceData_42")]
    [InlineData("voiceData_42_x")]
    [InlineData("voice_42_5")]
    [InlineData("voiceData_4_2_5")]
    public void Other_link_arguments_leave_the_emote_at_rest(string arg)
    {
        var rt = Text($"<emote=512><url={arg}>play</url>");
        _game.StepUntil(() => Children(rt).Count == 1);
        var links = new List<string>();
        rt.onLinkClick = (a, _) => links.Add(a);
        var r = rt.m_Lines[0].linkDatas[0].rect;
        var p = rt.RectNode.TransformPoint(new Vector3(r.center.x, r.center.y, 0));

        rt.OnPointerClick(new PointerEventData { Position = new Vector2(p.x, p.y) });

        Assert.Equal([arg], links);
        Assert.Equal(RichTextAssetSource.NormalSpeed, Children(rt)[0].Mark.GetComponent<Image>()!.Material!.GetFloat("_Speed"));
    }
}
