namespace GameShell.BundleBuilder.Tests;

/// <summary>Mistakes that used to surface only when the game ran: each is reported at build time, as file:line[:col]: message.</summary>
public sealed class SourceCheckTests : IDisposable
{
    private readonly SourceFolder _folder = new SourceFolder().Write("Lua/Core/Entrance.lua", "return 1");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("local a = 1\nlocal x = = 1\n", "Lua/Core/Bad.lua:2: unexpected symbol near '='")]
    [InlineData("local s = \"abc\n", "Lua/Core/Bad.lua:1: unfinished string near '\"abc'")]
    [InlineData("function f()\n  return 1\n", "Lua/Core/Bad.lua:3: 'end' expected (to close 'function' at line 1) near <eof>")]
    [InlineData("do goto nowhere end", "Lua/Core/Bad.lua:1: no visible label 'nowhere' for <goto> at line 1")]
    [InlineData("local t <const> = 1\nt = 2", "Lua/Core/Bad.lua:2: attempt to assign to const variable 't'")]
    public void ALuaSyntaxErrorIsReportedAtItsLine(string source, string expected)
    {
        _folder.Write("Lua/Core/Bad.lua", source);
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: " + expected + "\n", run.Error);
        Assert.False(Directory.Exists(_folder.Out), "a failed check writes nothing");
    }

    [Fact]
    public void ModulesAreCompiledNotRun()
    {
        _folder.Write("Lua/Core/Boom.lua", "error('ran at build time')\nreturn nil + 1").Write("Lua/proto/all.bytes", [0x1b, 0xff, 0x00]);
        var run = _folder.Build();
        Assert.True(run.Code == 0, run.Error);
        Assert.Contains("compile  2 Lua modules\n", run.Out);
    }

    [Theory]
    // The reader's own text counts from 0 and in bytes; the report counts from 1 and in characters.
    [InlineData("Assets/UI/P.tmpl", "{\"name\": \"P\",\n  \"active\" true}", 2, 12, "invalid JSON: 't' is invalid after a property name. Expected a ':'")]
    [InlineData("Assets/UI/P.tmpl", "{\"name\": \"登录面板\",\n \"children\": [}", 2, 15, "invalid JSON:")]
    [InlineData("Assets/UI/P.tmpl", "{\"name\": \"登录\" \"x\": 1}", 1, 15, "invalid JSON:")]
    [InlineData("Assets/Config/items.json", "{\"1001\": \"coin\",\n\n\"1002\": }", 3, 9, "invalid JSON:")]
    [InlineData("Assets/UI/P.tmpl", "{\"name\": ", 1, 10, "invalid JSON:")]
    [InlineData("bundles.json", "{\"bundles\": [\n  {\"name\": \"a\"]}", 2, 15, "invalid JSON:")]
    public void ABrokenJsonFileIsReportedAtItsLineAndColumn(string file, string text, int line, int column, string message)
    {
        _folder.Write("Assets/Config/ok.json", "{}").Write(file, text);
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        var first = run.Error.Split('\n')[0];
        Assert.StartsWith($"error: {file}:{line}:{column}: {message}", first);
        Assert.DoesNotContain("LineNumber", first);
        Assert.DoesNotContain("BytePositionInLine", first);
    }

    [Fact]
    public void EveryBadFileOfABuildIsReportedInOneRun()
    {
        _folder.Write("Lua/A.lua", "x = = 1").Write("Lua/UI/B.lua", "if then end")
            .Write("Assets/UI/P.tmpl", "{\"name\" 1}").Write("Assets/UI/bad.png", "not a png").Write("Assets/UI/ok.txt", "fine");
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        var errors = run.Error.Split('\n').Where(l => l.StartsWith("error: ")).Select(l => l[7..l.IndexOf(':', 7)]).ToArray();
        Assert.Equal(["Assets/UI/P.tmpl", "Assets/UI/bad.png", "Lua/A.lua", "Lua/UI/B.lua"], errors.Order(StringComparer.Ordinal));
        Assert.Contains("build failed: 4 errors", run.Error);
        Assert.Contains("compile  3 Lua modules, 2 errors", run.Out);
    }

    [Fact]
    public void EveryMissingReferenceIsReportedInOneRunAtTheFieldThatMakesIt()
    {
        const string Tmpl = """{"name": "X", "components": [{"type": "Image", "sprite": {"$asset": "UI/REF.png"}}]}""";
        // A later line, after text of other scripts (a column counts characters) and a reference made twice.
        const string Lines = "{\"name\": \"Y\",\n \"label\": \"名字\", \"a\": {\"$asset\": \"UI/far.png\"},\n \"b\": {\"$asset\": \"UI/far.png\"}}";
        _folder.Write("Assets/UI/A.tmpl", Tmpl.Replace("REF", "gone")).Write("Assets/UI/B.tmpl", Tmpl.Replace("REF", "lost")).Write("Assets/UI/C.tmpl", Lines);
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        int column = Tmpl.IndexOf("\"$asset\"", StringComparison.Ordinal) + 1;
        Assert.Contains($"error: Assets/UI/A.tmpl:1:{column}: references missing asset 'UI/gone.png'\n", run.Error);
        Assert.Contains($"error: Assets/UI/B.tmpl:1:{column}: references missing asset 'UI/lost.png'\n", run.Error);
        Assert.Contains("error: Assets/UI/C.tmpl:2:23: references missing asset 'UI/far.png'\n", run.Error);
    }

    public static TheoryData<string, Action<SourceFolder>, string> NotAGame => new()
    {
        { "an empty folder", _ => { }, "error: Lua/: no Lua folder in " },
        { "content only", f => f.Write("Assets/Text/a.txt", "x"), "error: Lua/: no Lua folder in " },
        { "the Lua folder itself", f => f.Write("Core/Entrance.lua", "return 1"), "this looks like a game's Lua folder itself: give the folder that holds it" },
        { "no entry module", f => f.Write("Lua/Game/Start.lua", "return 1"), "error: Lua/Core/Entrance.lua: missing: the entry module" },
    };

    [Theory, MemberData(nameof(NotAGame))]
    public void ASourceThatIsNotAGameIsABuildError(string _, Action<SourceFolder> arrange, string message)
    {
        using var folder = new SourceFolder();
        arrange(folder);
        var run = folder.Build();
        Assert.Equal(1, run.Code);
        Assert.Contains(message, run.Error);
        Assert.Contains("build failed: 1 error", run.Error);
        Assert.False(Directory.Exists(folder.Out), "a failed check writes nothing");
    }
}
