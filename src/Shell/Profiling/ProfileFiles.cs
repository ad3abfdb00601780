using System.Text;

namespace GameShell.Profiling;

/// <summary>The files of one profile: FILE.json (trace events), FILE.speedscope.json and FILE.svg (flame graph) beside it.</summary>
public sealed record ProfileFiles(string Trace, string Speedscope, string FlameGraph)
{
    /// <summary>The three files for a trace path; its ".json" is what the other two replace.</summary>
    public static ProfileFiles For(string trace)
    {
        var stem = trace.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? trace[..^5] : trace;
        return new ProfileFiles(trace, stem + ".speedscope.json", stem + ".svg");
    }

    internal void Write(ProfileSession profile, Func<string, byte[]?> source)
    {
        FunctionNames.Fill(profile.Tree.Frames.Concat(profile.ZoneFrames).Distinct(), source);
        if (Path.GetDirectoryName(Path.GetFullPath(Trace)) is { } folder) Directory.CreateDirectory(folder);
        var name = Path.GetFileName(Trace);
        using (var trace = File.Create(Trace)) TraceEventWriter.Write(trace, profile);
        using (var speedscope = File.Create(Speedscope)) SpeedscopeWriter.Write(speedscope, profile, name);
        File.WriteAllText(FlameGraph, FlameGraphSvg.Render(profile, $"Lua profile: {name}"), new UTF8Encoding(false));
    }
}
