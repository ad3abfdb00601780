namespace GameShell.BundleBuilder.Tests;

/// <summary>The test game built once with protected copies and signed scripts, shared by the tests that read it.</summary>
public sealed class BuiltGame : IDisposable
{
    public BuiltGame()
    {
        Folder = GameSource.Create();
        KeyFile = Path.Combine(Folder.Root, "keys", "scripts.key");
        Assert.Equal(0, Cli.Run(["keygen", "--out", KeyFile], TextWriter.Null, TextWriter.Null));
        Result = Folder.Build("--protect", "--sign", KeyFile);
        Assert.True(Result.Code == 0, Result.Error);
    }

    public SourceFolder Folder { get; }
    public string KeyFile { get; }
    public (int Code, string Out, string Error) Result { get; }

    public string Bundle(string name) => Folder.OutPath("Bundles/" + name);

    public void Dispose() => Folder.Dispose();
}
