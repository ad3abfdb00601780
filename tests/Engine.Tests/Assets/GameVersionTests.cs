/*
 * Checks that versions order part by part as numbers, with missing parts counting as zero, and
 * that malformed text is refused.
 */
using GameShell.Engine.Assets;

namespace GameShell.Engine.Tests.Assets;

public sealed class GameVersionTests
{
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.4", "1.4.0", 0)]
    [InlineData("", "0", 0)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("0.9", "1", -1)]
    public void PartsCompareAsNumbers(string a, string b, int sign)
    {
        Assert.Equal(sign, System.Math.Sign(GameVersion.Parse(a).CompareTo(GameVersion.Parse(b))));
        Assert.Equal(sign == 0, GameVersion.Parse(a) == GameVersion.Parse(b));
    }

    /// <summary>
    /// The last row is all digits but exceeds int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1.")]
    [InlineData("v1")]
    [InlineData("1.-2")]
    [InlineData("99999999999")]
    public void TextThatIsNoVersionIsRefused(string text) => Assert.False(GameVersion.TryParse(text, out _));
}
