namespace GameShell.BundleBuilder;

/// <summary>Bad input that stops a build; names the offending file (relative to the source folder).</summary>
public sealed class BuildError : Exception
{
    public BuildError(string file, string message) : base($"{file}: {message}") => File = file;

    public string File { get; }
}
