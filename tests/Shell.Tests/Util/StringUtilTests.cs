using GameShell.Util;

namespace GameShell.Shell.Tests.Util;

public sealed class StringUtilTests
{
    [Theory]
    [InlineData("{0}-{1}", new[] { "a", "b" }, "a-b")]
    [InlineData("{0}-{1}", new[] { "{1}", "x" }, "x-x")]
    [InlineData("{0}{0} {2}", new[] { "z" }, "zz {2}")]
    [InlineData("{1}{0}", new[] { "a", "b" }, "ba")]
    public void FormatFillsPlaceholdersInOrder(string text, string[] args, string expected) =>
        Assert.Equal(expected, StringUtil.Format(text, args));

    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("AZaz09-_.~*()", "AZaz09-_.~*()")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é\t\x7f", "%c3%a9%09%7f")]
    public void UrlEncodeEscapesReservedAndNonPrintableBytes(string? text, string expected) =>
        Assert.Equal(expected, StringUtil.UrlEncode(text));

    [Theory]
    [InlineData(new[] { "10", "0", "0", "1" }, true)]
    [InlineData(new[] { "my", "host", "Z" }, false)]
    [InlineData(new[] { "::1" }, true)]
    [InlineData(new[] { "fe80::1" }, false)]
    [InlineData(new string[0], true)]
    public void IsIpRejectsAnyLetter(string[] parts, bool expected) => Assert.Equal(expected, StringUtil.isIp(parts));

    public static TheoryData<string, Dictionary<string, string>> DictCases => new()
    {
        { "a=1\na=2\nb=x=y", new() { ["a"] = "1", ["b"] = "x=y" } },
        { "no separator here", new() },
        { "  \r\n  ", new() },
        { " k = v \r\n\r\nmsg=line1\\nline2\\n", new() { ["k"] = "v", ["msg"] = "line1\nline2" } },
        { "=empty key\nv=", new() { [""] = "empty key", ["v"] = "" } },
    };

    [Theory]
    [MemberData(nameof(DictCases))]
    public void StringToDictKeepsTheFirstOfEachKey(string text, Dictionary<string, string> expected) =>
        Assert.Equal(expected, StringUtil.StringToDict(text));

    [Fact]
    public void StringToDictFillsTheGivenMapWithoutReplacingItsKeys()
    {
        var map = new Dictionary<string, string> { ["a"] = "old" };
        Assert.Same(map, StringUtil.StringToDict("a=new\nb=2", map));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "old", ["b"] = "2" }, map);
    }

    [Theory]
    [InlineData(new[] { "k", "v" }, "{\"k\":\"v\"}")]
    [InlineData(new[] { "a", "1", "b", "2" }, "{\"a\":\"1\",\"b\":\"2\"}")]
    [InlineData(new string[0], "{}")]
    public void GetJsonStringBuildsAFlatObject(string[] strings, string expected) =>
        Assert.Equal(expected, StringUtil.GetJsonString(strings));

    [Fact]
    public void ConcatAndJoinUseEachValuesText()
    {
        Assert.Equal("a1True", StringUtil.Concat("a", 1, true));
        Assert.Equal("again", StringUtil.Concat("again"));
        Assert.Equal("1, x, ", StringUtil.Join(", ", 1, "x", null));
        Assert.Equal("", StringUtil.Join("-"));
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a\U0001F600", 3)]
    [InlineData("中文", 2)]
    public void GetLengthCountsUtf16Units(string text, int expected) => Assert.Equal(expected, StringUtil.GetLength(text));

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("中", "5Lit")]
    public void ToBase64StringEncodesUtf8(string text, string expected) => Assert.Equal(expected, StringUtil.ToBase64String(text));
}
