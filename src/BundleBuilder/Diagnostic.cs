namespace GameShell.BundleBuilder;

/// <summary>One problem with the input, written as compilers do: "file:line:col: message", line and column 1-based when known.</summary>
public sealed record Diagnostic(string File, int? Line, int? Column, string Message)
{
    public Diagnostic(string file, string message) : this(file, null, null, message) { }

    public override string ToString() => (Line, Column) switch
    {
        ({ } l, { } c) => $"{File}:{l}:{c}: {Message}",
        ({ } l, null) => $"{File}:{l}: {Message}",
        _ => $"{File}: {Message}",
    };
}
