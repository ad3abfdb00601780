namespace GameShell.BundleBuilder;

/// <summary>Bad input that stops a build: every problem found, each naming its file (relative to the source folder).</summary>
public sealed class BuildError : Exception
{
    public BuildError(string file, string message) : this([new Diagnostic(file, message)]) { }

    public BuildError(Diagnostic problem) : this([problem]) { }

    public BuildError(IReadOnlyList<Diagnostic> problems) : base(string.Join("\n", problems))
    {
        if (problems.Count == 0) throw new ArgumentException("A build error names at least one problem.", nameof(problems));
        Problems = problems;
    }

    public IReadOnlyList<Diagnostic> Problems { get; }
}
