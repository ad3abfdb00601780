/*
 * Checks RichTextParser, which turns markup into a display string, an int mask with one cell for
 * each display character, arguments keyed by display position, and a list of asset paths with
 * their kinds. The large table drives one theory that compares all four results of a single Parse
 * call. Smaller tests cover the tag length limit, the text log of the last parse, the static path
 * format, and two static classifiers. Every test makes its own parser where it needs one, but the
 * path formats are static on RichText and must be put back after a change.
 */
using GameShell.RichText;

namespace GameShell.Shell.Tests.RichText;

/// <summary>
/// A mask cell holds type * 100 + tag length, at the tag's first character.
/// "&lt;color=ff0000ff&gt;" has type 200 and 16 characters, so its cell is 20016. An asset's kind
/// has the same form with zero in the length digits, as in 10300 for an icon whose cell is 10316.
/// </summary>
public class RichTextParserTests
{
    // Each case: markup, rich text on, display string, the non-zero mask cells as "position:value",
    // the arguments as "position=argument", the assets as "path=kind".
    public static TheoryData<string, bool, string, string[], string[], string[]> Markups => new()
    {
        { "", true, "\n", [], [], [] },
        { "a<r>b", true, "a\nb\n", [], [], [] },
        { "a<r>b", false, "a<r>b\n", [], [], [] },
        { "<emote=005>", true, "<emote=005>\n", ["0:10011"], ["0=005"], ["Emote/emoji_005=10000"] },
        { "<emote=512>", true, "<emote=512>\n", ["0:10011"], ["0=512"], ["UI/RichText/Tmpls/emoji_512.tmpl=10100"] },
        { "<emote=000>", true, "<emote=000>\n", ["0:10011"], ["0=000"], ["Emote/emoji_000=10000"] },
        { "<emote=5>", true, "<emote=5>\n", [], [], [] },
        { "<emote=005><emote=005>", true, "<emote=005><emote=005>\n", ["0:10011", "11:10011"], ["0=005", "11=005"], ["Emote/emoji_005=10000"] },
        { "x<color=ff0000ff>y</color>", true, "x<color=ff0000ff>y</color>\n", ["1:20016", "18:20408"], ["1=ff0000ff", "18=</color>"], [] },
        { "<color=ff0000ff0000ffff>", true, "<color=ff0000ff0000ffff>\n", ["0:20024"], ["0=ff0000ff0000ffff"], [] },
        { "<color=ff0000>", true, "<color=ff0000>\n", [], [], [] },
        { "<size=20>", true, "<size=20>\n", ["0:21109"], ["0=20"], [] },
        { "<icon=a><icon=b>", true, "<icon=a><icon=b>\n", ["0:10316"], ["0=a><icon=b"],
            ["UI/Images/ChatPanel/RichText/RichAtlas/Icon/a><icon=b.tmpl=10300"] },
        { "<res=Pic/a.png>", true, "<res=Pic/a.png>\n", ["0:10215"], ["0=Pic/a.png"], ["Pic/a.png=10200"] },
        { "<res=a.jpg>", true, "<res=a.jpg>\n", [], [], [] },
        { "<B>", true, "<B>\n", [], [], [] },
        { "<url=p1>go</url>", true, "<url=p1>go</url>\n", ["0:20108", "10:20306"], ["0=p1", "10=</url>"], [] },
        { "<u>a</u><d>b</d>", true, "<u>a</u><d>b</d>\n", ["0:20203", "4:20604", "8:21303", "12:21404"], ["0=<u>", "4=</u>", "8=<d>", "12=</d>"], [] },
        { "<b><i>x</i></b></size>", true, "<b><i>x</i></b></size>\n",
            ["0:20703", "3:20903", "7:21004", "11:20804", "15:21207"], ["0=<b>", "3=<i>", "7=</i>", "11=</b>", "15=</size>"], [] },
        // A tag inside a greedy icon span is still marked on its own.
        { "<icon=a<b>>", true, "<icon=a<b>>\n", ["0:10311", "7:20703"], ["0=a<b>", "7=<b>"],
            ["UI/Images/ChatPanel/RichText/RichAtlas/Icon/a<b>.tmpl=10300"] },
        // The greedy icon pattern stops at the line end.
        { "<icon=a><r><icon=b>", true, "<icon=a>\n<icon=b>\n", ["0:10308", "9:10308"], ["0=a", "9=b"],
            ["UI/Images/ChatPanel/RichText/RichAtlas/Icon/a.tmpl=10300", "UI/Images/ChatPanel/RichText/RichAtlas/Icon/b.tmpl=10300"] },
        { "<u>x</u>", false, "<u>x</u>\n", [], [], [] },
        // An empty link argument is no link; the search goes on after the opening.
        { "<url=>a<url=b>", true, "<url=>a<url=b>\n", ["7:20107"], ["7=b"], [] },
        // A link argument runs to the next ">", across a line break.
        { "<url=a<r>b>", true, "<url=a\nb>\n", ["0:20109"], ["0=a\nb"], [] },
        // The picture pattern is greedy too: it ends at the last ".png>" of the line.
        { "<res=a.png.png>", true, "<res=a.png.png>\n", ["0:10215"], ["0=a.png.png"], ["a.png.png=10200"] },
        { "<res=a.png><res=b.png>", true, "<res=a.png><res=b.png>\n", ["0:10222"], ["0=a.png><res=b.png"], ["a.png><res=b.png=10200"] },
        { "<color=ff0000ff00>", true, "<color=ff0000ff00>\n", [], [], [] },
        { "<size=1x>", true, "<size=1x>\n", [], [], [] },
    };

    /// <summary>
    /// Positions count in the display string, not in the markup. "&lt;r&gt;" becomes a line feed
    /// before tags are placed, so in "&lt;icon=a&gt;&lt;r&gt;&lt;icon=b&gt;" the second icon starts
    /// at 9 (8 characters and one line feed), not at 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Markups))]
    public void Parse_gives_display_mask_arguments_and_assets(string markup, bool rich, string display, string[] cells, string[] args, string[] assets)
    {
        var parser = new RichTextParser();

        // With rich text off the mask, arguments and assets still come back, but empty of tags,
        // and the trailing line feed is still added.
        string s = parser.Parse(markup, out var mask, out var parms, out var pre, rich);

        Assert.Equal(display, s);
        // The mask also covers the added line feed, so even empty markup gives one cell.
        Assert.Equal(s.Length, mask.Length);
        Assert.Equal(cells, mask.Select((v, i) => (v, i)).Where(c => c.v != 0).Select(c => $"{c.i}:{c.v}"));
        // Sorted by position, because the comparison is by sequence. A tag without a value of its
        // own, such as "</u>", has its whole text as argument.
        Assert.Equal(args, parms.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));
        // Not sorted, so the expected assets must stand in the order in which the parser lists
        // them. A path used twice is listed once, as the doubled emote case shows.
        Assert.Equal(assets, pre.Select(p => $"{p.Key}={p.Value}"));
    }

    /// <summary>
    /// The mask leaves two decimal digits for the length. With 99 characters the cell is 201 * 100
    /// + 99 = 20199; a length of 100 would give 20200, which reads as type 202 with length 0.
    /// </summary>
    [Fact]
    public void A_tag_of_a_hundred_characters_or_more_is_left_unmarked()
    {
        var parser = new RichTextParser();
        string longArg = new('a', 94);   // "<url=" + 94 + ">" = 100 characters

        // 93 argument characters make a tag of 99, the longest that is marked.
        parser.Parse($"<url={longArg[..93]}>", out var shortMask, out _, out _, true);
        parser.Parse($"<url={longArg}></url>", out var mask, out var parms, out _, true);

        Assert.Equal(20199, shortMask[0]);
        Assert.Equal(0, mask[0]);
        // The opening that is too long leaves no argument either, while the closing tag behind it
        // is still found.
        Assert.Equal(["</url>"], parms.Values);
    }

    [Fact]
    public void Log_lists_every_tag_found_and_the_parse_time()
    {
        // One parser serves both parses, so the second log also shows that the entries of the
        // first are gone.
        var parser = new RichTextParser();

        parser.Parse("x<color=ff0000ff>y</color>", out _, out _, out _, true);
        string log = parser.GetLog();

        // Type and length are the mask cell split apart: 20016 is logged as type 200 and len 16.
        // Only the start is compared, since the elapsed time that follows differs from run to run.
        Assert.StartsWith("===============ZemRichTextParser：分析串: \nx<color=ff0000ff>y</color>\n\n" +
            "type=200, str=<color=ff0000ff>, arg=ff0000ff, idx= 1, len= 16\n" +
            "type=204, str=</color>, arg=</color>, idx= 18, len= 8\n" +
            "\nParse text use time 用时：", log);
        // Checks the form of the elapsed time only: hours, minutes, seconds and seven decimals.
        Assert.Matches(@"用时：\d\d:\d\d:\d\d\.\d{7}$", log);

        // With rich text off the log has another header and no tag lines.
        parser.Parse("a", out _, out _, out _, false);
        Assert.StartsWith("===============ZemRichTextParser：Parse text 分析串: \na\n\n\nParse text use time 用时：", parser.GetLog());
    }

    [Fact]
    public void Asset_paths_follow_the_shared_formats()
    {
        // The format is static and outlives this test. Without the restore, the emote rows of the
        // table, which expect "Emote/emoji_005", could fail afterwards.
        string saved = GameShell.RichText.RichText.emotePngPathFormat;
        try
        {
            GameShell.RichText.RichText.emotePngPathFormat = "Faces/{0}.png";
            // The digits go into the format as written, so the leading zero of 042 stays in the
            // path.
            new RichTextParser().Parse("<emote=042>", out _, out _, out var pre, true);
            Assert.Equal(["Faces/042.png"], pre.Keys);
        }
        finally { GameShell.RichText.RichText.emotePngPathFormat = saved; }
    }

    /// <summary>
    /// Both edges of each range are tested: 1 to 499 is a still emote, 500 to 999 an animated one,
    /// and anything outside is unknown. Parse does not reject 0, since "&lt;emote=000&gt;" is
    /// marked in the table above.
    /// </summary>
    [Theory]
    [InlineData(0, RichTextParser.RICHTEXT_UNKNOWN)]
    [InlineData(1, RichTextParser.RICHTEXT_EMOTE_BASE)]
    [InlineData(499, RichTextParser.RICHTEXT_EMOTE_BASE)]
    [InlineData(500, RichTextParser.RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(999, RichTextParser.RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(1000, RichTextParser.RICHTEXT_UNKNOWN)]
    [InlineData(-3, RichTextParser.RICHTEXT_UNKNOWN)]
    public void Emote_type_by_number(int idx, int expected) => Assert.Equal(expected, RichTextParser.GetEmoteType(idx));

    /// <summary>
    /// Takes a string, so the empty one is a case of its own and is not punctuation. The ASCII
    /// question mark is not in the class either, though the ASCII full stop is.
    /// </summary>
    [Theory]
    [InlineData("【", true)]
    [InlineData("。", true)]
    [InlineData(".", true)]
    [InlineData("！", true)]
    [InlineData("]", true)]
    [InlineData("a", false)]
    [InlineData("?", false)]
    [InlineData("", false)]
    public void Punctuation_class(string s, bool expected) => Assert.Equal(expected, RichTextParser.IsPunctuation(s));
}
