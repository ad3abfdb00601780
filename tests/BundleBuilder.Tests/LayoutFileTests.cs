namespace GameShell.BundleBuilder.Tests;

/// <summary>bundles.json and sprites.json are written by hand: comments and trailing commas are allowed, names are as written.</summary>
public sealed class LayoutFileTests : IDisposable
{
    private readonly SourceFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Read(string file, string text)
    {
        _folder.Write(file, text);
        try
        {
            return file == BundleLayout.FileName
                ? string.Join(";", BundleLayout.Read(_folder.Source).Bundles.Select(r => $"{r.Name}={string.Join(",", r.Paths)}@{r.Prefix}"))
                : string.Join(";", SpriteBorders.Read(_folder.Source).Select(b => $"{b.Key}={string.Join(",", b.Value)}"));
        }
        catch (BuildError e) { return e.Message; }
    }

    [Theory]
    [InlineData("bundles.json", "// packs\n{\"bundles\": [{\"name\": \"a\", \"paths\": [\"UI\", \"X\",], /* no prefix */},],}", "a=UI,X@")]
    [InlineData("bundles.json", """{"bundles": [{"name": "a", "paths": ["UI"], "prefix": "Assets/P/", "other": 1}]}""", "a=UI@Assets/P/")]
    [InlineData("bundles.json", """{"Bundles": [{"name": "a", "paths": ["UI"]}]}""", "")]
    [InlineData("bundles.json", """{"bundles": [{"Name": "a", "paths": ["UI"]}]}""", "bundles.json: a bundle without a \"name\"")]
    [InlineData("bundles.json", """{"bundles": [{"name": "a"}]}""", "bundles.json: bundle 'a' lists no \"paths\"")]
    [InlineData("bundles.json", "null", "")]
    [InlineData("bundles.json", """{"bundles": {"name": "a"}}""", "bundles.json:1:14: invalid JSON: The JSON value could not be converted to GameShell.BundleBuilder.BundleLayout+Rule[]")]
    [InlineData("sprites.json", "{\"UI/a.png\": [1, 2.5, 3, 0,], // left, bottom, right, top\n}", "UI/a.png=1,2.5,3,0")]
    [InlineData("sprites.json", """{"UI/a.png": ["1", 2, 3, 4]}""", "sprites.json:1:18: invalid JSON: The JSON value could not be converted to System.Single")]
    public void AHandWrittenFileReadsAsBefore(string file, string text, string read) =>
        Assert.Equal(read, Read(file, text));
}
