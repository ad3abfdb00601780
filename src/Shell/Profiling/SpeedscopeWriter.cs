using System.Text.Json;

namespace GameShell.Profiling;

/// <summary>
/// A profile in speedscope's file format: the samples as a sampled profile (each weighted by the time to the next
/// sample) and the zones as an evented one, both over one shared frame list.
/// </summary>
internal static class SpeedscopeWriter
{
    public static void Write(Stream stream, ProfileSession profile, string name)
    {
        var tree = profile.Tree;
        var frames = new List<ProfileFrame>(tree.Frames);
        var zoneFrames = new Dictionary<ProfileFrame, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < frames.Count; i++) zoneFrames[frames[i]] = i;
        foreach (var frame in profile.ZoneFrames)
            if (!zoneFrames.ContainsKey(frame))
            {
                zoneFrames[frame] = frames.Count;
                frames.Add(frame);
            }
        double end = profile.Milliseconds(profile.Duration);

        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
        json.WriteString("exporter", "GameShell");
        json.WriteString("name", name);
        json.WriteNumber("activeProfileIndex", 0);
        json.WriteStartObject("shared");
        json.WriteStartArray("frames");
        foreach (var frame in frames)
        {
            json.WriteStartObject();
            json.WriteString("name", frame.Label);
            if (frame.Kind == FrameKind.Lua)
            {
                json.WriteString("file", frame.Module);
                json.WriteNumber("line", frame.Line);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteStartArray("profiles");
        Sampled(json, profile, end);
        Evented(json, profile, zoneFrames, end);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    // What every profile of the file opens with: its kind, name, unit and span (from 0 to the end, in milliseconds).
    private static void StartProfile(Utf8JsonWriter json, string type, string name, double end)
    {
        json.WriteStartObject();
        json.WriteString("type", type);
        json.WriteString("name", name);
        json.WriteString("unit", "milliseconds");
        json.WriteNumber("startValue", 0);
        json.WriteNumber("endValue", Math.Round(end, 3));
    }

    private static void Sampled(Utf8JsonWriter json, ProfileSession profile, double end)
    {
        var tree = profile.Tree;
        var samples = tree.Samples;
        double period = 1000.0 / profile.Hz;
        StartProfile(json, "sampled", "Lua samples", end);
        var kept = Enumerable.Range(0, samples.Count).Where(i => samples[i].Node > 0).ToArray();
        json.WriteStartArray("samples");
        foreach (int i in kept)
        {
            json.WriteStartArray();
            foreach (int frame in tree.Stack(samples[i].Node)) json.WriteNumberValue(frame);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("weights");
        foreach (int i in kept)
        {
            // A sample stands for the time to the next one, at most a few periods (the timer may have stalled).
            double weight = i + 1 < samples.Count ? profile.Milliseconds(samples[i + 1].Time - samples[i].Time) : period;
            json.WriteNumberValue(Math.Round(Math.Min(weight, 4 * period), 4));
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Evented(Utf8JsonWriter json, ProfileSession profile, Dictionary<ProfileFrame, int> ids, double end)
    {
        StartProfile(json, "evented", "Frame steps and script calls", end);
        json.WriteStartArray("events");
        var open = new Stack<ZoneEvent>();
        void Close(ZoneEvent zone) => Event(json, "C", ids[profile.ZoneFrames[zone.Frame]], profile.Milliseconds(zone.End));
        foreach (var zone in profile.Zones.OrderBy(z => z.Start).ThenBy(z => z.Depth))
        {
            while (open.Count > 0 && (open.Peek().End <= zone.Start || open.Peek().Depth >= zone.Depth)) Close(open.Pop());
            Event(json, "O", ids[profile.ZoneFrames[zone.Frame]], profile.Milliseconds(zone.Start));
            open.Push(zone);
        }
        while (open.Count > 0) Close(open.Pop());
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Event(Utf8JsonWriter json, string type, int frame, double at)
    {
        json.WriteStartObject();
        json.WriteString("type", type);
        json.WriteNumber("frame", frame);
        json.WriteNumber("at", Math.Round(at, 4));
        json.WriteEndObject();
    }
}
