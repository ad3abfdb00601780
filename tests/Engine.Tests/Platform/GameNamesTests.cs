using GameShell.Engine.Platform;

namespace GameShell.Engine.Tests.Platform;

/// <summary>A game's name becomes a file name that Windows, macOS and Linux all accept, or none at all.</summary>
public sealed class GameNamesTests
{
    [Theory]
    [InlineData("星落传说", "星落传说", "星落传说")]
    [InlineData("Star Fall", "Star Fall", "star-fall")]
    [InlineData("  Star \t Fall.  ", "Star Fall", "star-fall")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j", "a-b-c-d-e-f-g-h-i-j", "a-b-c-d-e-f-g-h-i-j")]
    [InlineData("Line\nBre\u0007ak", "Line Bre-ak", "line-bre-ak")]
    [InlineData("con", "_con", "_con")]
    [InlineData("LPT1.save", "_LPT1.save", "_lpt1.save")]
    [InlineData("Pay $5 `now` 'ok'", "Pay $5 `now` 'ok'", "pay--5--now---ok-")]
    public void NamesBecomeFileSafe(string name, string fileSafe, string linux)
    {
        Assert.Equal(fileSafe, GameNames.FileSafe(name));
        Assert.Equal(linux, GameNames.LinuxForm(fileSafe));
    }

    [Theory]
    [InlineData("Star", "com.studio.other", "Star")]
    [InlineData(null, "com.studio.starfall", "starfall")]
    [InlineData("...", "com.studio.starfall", "starfall")]
    [InlineData("", "", null)]
    [InlineData(null, null, null)]
    [InlineData("???", "com.", "com")]
    public void AGameWithoutAUsableNameIsNamedByItsIdentifier(string? gameName, string? bundleId, string? expected) =>
        Assert.Equal(expected, GameNames.Of(gameName, bundleId));
}
