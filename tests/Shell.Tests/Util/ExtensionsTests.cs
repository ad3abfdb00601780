using GameShell.Engine.Core;
using GameShell.Engine.Animation;
using GameShell.Engine.Math;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;
using GameShell.Util;

namespace GameShell.Shell.Tests.Util;

public sealed class ExtensionsTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissing()
    {
        using var host = new EngineHost();
        var obj = new SceneObject("o");
        var added = obj.Node.GetOrAddComponent<Marker>();
        Assert.Same(added, obj.GetOrAddComponent<Marker>());
        Assert.Same(added, obj.GetOrAddComponent(typeof(Marker)));
        Assert.Same(added, obj.Node.GetOrAddComponent(typeof(Marker)));
        Assert.Single(obj.Components);
    }

    [Fact]
    public void ChildHelpersWorkOnDirectChildrenOnly()
    {
        using var host = new EngineHost();
        var parent = new SceneObject("p");
        var children = new[] { "a", "b", "c" }.Select(n => new SceneObject(n)).ToArray();
        foreach (var c in children) c.Node.SetParent(parent.Node);
        var grandchild = new SceneObject("g");
        grandchild.Node.SetParent(children[0].Node);

        Assert.Equal(children.Select(c => c.Node), parent.Node.GetChilds());

        parent.Node.UnActiveAllChild("b");
        Assert.Equal(new[] { false, true, false }, children.Select(c => c.ActiveSelf));
        Assert.True(grandchild.ActiveSelf);

        parent.Node.ActiveAllChild("c");
        Assert.Equal(new[] { true, true, false }, children.Select(c => c.ActiveSelf));

        parent.Node.UnActiveAllChild();
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 5, 2, 1, 9, 2, true)]
    [InlineData(1, 0, 2, 1.001f, 0, 2, false)]
    [InlineData(1, 0, 2, 1, 0, 2.001f, false)]
    public void RealEqualComparesXAndZOnly(float ax, float ay, float az, float bx, float by, float bz, bool expected) =>
        Assert.Equal(expected, new Vector3(ax, ay, az).RealEqual(new Vector3(bx, by, bz)));

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    public void VeryCloseIsADistanceBelowOne(float dy, bool expected) =>
        Assert.Equal(expected, Vector3.zero.VeryClose(new Vector3(0, dy, 0)));

    [Fact]
    public void ToVector2KeepsXAndY() => Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).ToVector2());

    [Fact]
    public void ContainsFindsAnEqualElementAndStaysUnambiguousBesideLinq()
    {
        string[] names = ["a", "b"];
        Assert.True(names.Contains("b"));
        Assert.False(names.Contains("c"));
    }

    [Fact]
    public void TextConversionsGiveZeroForNothingAndParseTheRest()
    {
        Assert.Equal((byte)0, "".ToByte());
        Assert.Equal(0, ((string?)null).ToInt32());
        Assert.Equal(0L, "".ToInt64());
        Assert.Equal(0f, ((string?)null).ToFloat());
        Assert.Equal((byte)255, "255".ToByte());
        Assert.Equal(-42, "-42".ToInt32());
        Assert.Equal(9_000_000_000L, "9000000000".ToInt64());
        Assert.Equal(1.5f, "1.5".ToFloat());
        Assert.Equal(-2500f, "-2.5e3".ToFloat());
    }

    public static TheoryData<Func<object>> BadTexts => new()
    {
        () => "256".ToByte(),
        () => "x".ToInt32(),
        () => "1.5".ToInt64(),
        () => "1,5e".ToFloat(),
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void TextConversionsRaiseOnBadText(Func<object> convert) => Assert.ThrowsAny<SystemException>(convert);

    [Fact]
    public void DropDownOptionsAreAppended()
    {
        using var host = new EngineHost();
        var dropDown = new SceneObject("Zone", new RectNode()).AddComponent<DropDown>();
        dropDown.DropDownAddOptions(["晨曦", "星河"]);
        dropDown.DropDownAddOptions(["远古"]);
        Assert.Equal(["晨曦", "星河", "远古"], dropDown.Options.Select(o => o.Text));
    }

    [Fact]
    public void SkeletalGraphicColourAndAlphaTweenWithTheGraphicAsTarget()
    {
        using var host = new EngineHost();
        var graphic = new SceneObject("Hero", new RectNode()).AddComponent<SkeletonGraphic>();
        var colour = graphic.DOColor(new Color(1, 0, 0, 1), 0.5f);
        var fade = graphic.DOFade(0.2f, 0.5f);
        Assert.Same(graphic, colour.Target);
        Assert.Same(graphic, fade.Target);
        host.Step(20, 0.05f);
        Assert.Equal(0f, graphic.Color.g, 3);
        Assert.Equal(0.2f, graphic.Color.a, 3);
    }
}
