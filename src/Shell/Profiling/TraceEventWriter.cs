using System.Text.Json;

namespace GameShell.Profiling;

/// <summary>
/// A profile as Chrome trace event JSON (Perfetto, chrome://tracing): the zones as complete events on one track,
/// and the samples as a flame chart on another (a frame spans the samples that share it, consecutive ones merged).
/// </summary>
internal static class TraceEventWriter
{
    private const int ZoneTrack = 1, SampleTrack = 2;

    public static void Write(Stream stream, ProfileSession profile)
    {
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteString("displayTimeUnit", "ms");
        json.WriteStartObject("otherData");
        json.WriteString("producer", "GameShell");
        json.WriteNumber("sampleHz", profile.Hz);
        json.WriteNumber("samples", profile.Tree.Samples.Count);
        json.WriteNumber("zonesNotKept", profile.DroppedZones);
        json.WriteEndObject();
        json.WriteStartArray("traceEvents");
        Metadata(json, "process_name", 0, "GameShell");
        Metadata(json, "thread_name", ZoneTrack, "frame steps and script calls");
        Metadata(json, "thread_name", SampleTrack, "Lua samples");
        foreach (var zone in profile.Zones.OrderBy(z => z.Start).ThenBy(z => z.Depth))
            Complete(json, ZoneTrack, profile.ZoneFrames[zone.Frame], profile.Milliseconds(zone.Start), profile.Milliseconds(zone.End - zone.Start));
        Samples(json, profile);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Samples(Utf8JsonWriter json, ProfileSession profile)
    {
        var tree = profile.Tree;
        var open = new List<(int Frame, long Start)>();
        long period = System.Diagnostics.Stopwatch.Frequency / profile.Hz;
        var samples = tree.Samples;
        for (int i = 0; i <= samples.Count; i++)
        {
            long now = i < samples.Count ? samples[i].Time : (samples.Count > 0 ? samples[^1].Time + period : 0);
            // A gap of several periods (a stall of the timer) ends every open frame.
            bool gap = i > 0 && i < samples.Count && now - samples[i - 1].Time > 4 * period;
            int[] stack = i < samples.Count && !gap ? tree.Stack(samples[i].Node) : [];
            int common = 0;
            while (common < open.Count && common < stack.Length && open[common].Frame == stack[common]) common++;
            long end = gap ? samples[i - 1].Time + period : now;
            for (int k = open.Count - 1; k >= common; k--)
                Complete(json, SampleTrack, tree.Frames[open[k].Frame], profile.Milliseconds(open[k].Start), profile.Milliseconds(end - open[k].Start));
            open.RemoveRange(common, open.Count - common);
            if (gap) stack = tree.Stack(samples[i].Node);
            for (int k = open.Count; k < stack.Length; k++) open.Add((stack[k], now));
        }
    }

    private static void Metadata(Utf8JsonWriter json, string name, int track, string value)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteString("ph", "M");
        json.WriteNumber("pid", 1);
        json.WriteNumber("tid", track);
        json.WriteStartObject("args");
        json.WriteString("name", value);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void Complete(Utf8JsonWriter json, int track, ProfileFrame frame, double startMs, double durationMs)
    {
        json.WriteStartObject();
        json.WriteString("name", frame.Label);
        json.WriteString("cat", frame.Kind.ToString());
        json.WriteString("ph", "X");
        json.WriteNumber("ts", Math.Round(startMs * 1000, 3));
        json.WriteNumber("dur", Math.Round(durationMs * 1000, 3));
        json.WriteNumber("pid", 1);
        json.WriteNumber("tid", track);
        json.WriteEndObject();
    }
}
