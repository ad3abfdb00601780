using System.Text;

namespace GameShell.BundleBuilder.Tests;

/// <summary>A temporary source folder and its output folder, removed afterwards.</summary>
public sealed class SourceFolder : IDisposable
{
    public SourceFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "gs-bundles-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }
    public string Out { get; }

    public SourceFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceFolder Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public string OutPath(string relative) => Path.Combine(Out, relative);

    public byte[] Output(string relative) => File.ReadAllBytes(OutPath(relative));

    public string OutputText(string relative) => File.ReadAllText(OutPath(relative));

    /// <summary>Runs the command line; the exit code and what it printed.</summary>
    public (int Code, string Out, string Error) Build(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(["build", "--source", Source, "--out", Out, .. extra], output, error);
        return (code, output.ToString(), error.ToString());
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
