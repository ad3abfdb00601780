using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using GameShell.Engine.Assets;

namespace GameShell.Bench;

/// <summary>
/// Reading a bundle index of 50 entries, as every bundle open does: through the generated context against the
/// reflection-based serializer with the options the index used to be read with (the baseline), each with its
/// metadata already built, as in a running client.
/// </summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
public class BundleIndexJsonBench
{
    private static readonly JsonSerializerOptions ReflectionOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private byte[] _json = [];

    [GlobalSetup]
    public void Setup()
    {
        var kinds = Enum.GetValues<AssetKind>();
        _json = new BundleIndex
        {
            Name = "ui/login/loginpanel",
            Assets = Enumerable.Range(0, 50).Select(k => new BundleIndexEntry
            {
                Name = $"Assets/Arts/UI/Login/part{k:D2}.{(k % 3 == 0 ? "png" : "tmpl")}",
                Path = $"UI/Login/part{k:D2}.{(k % 3 == 0 ? "png" : "tmpl")}",
                Kind = kinds[k % kinds.Length],
                References = Enumerable.Range(0, k % 4).Select(r => $"UI/Common/icon{r}.png").ToArray(),
                Border = k % 3 == 0 ? [4, 4, 4, 4] : null,
            }).ToArray(),
        }.ToJson();
        if (!JsonSerializer.Deserialize<BundleIndex>(_json, ReflectionOptions)!.Assets.SequenceEqual(BundleIndex.Parse(_json).Assets, EntryComparer.Instance))
            throw new InvalidOperationException("the two readers disagree");
    }

    [Benchmark(Baseline = true, Description = "reflection-based serializer, the former options")]
    public BundleIndex Reflection() => JsonSerializer.Deserialize<BundleIndex>(_json, ReflectionOptions)!;

    [Benchmark(Description = "generated context (BundleIndex.Parse)")]
    public BundleIndex Generated() => BundleIndex.Parse(_json);

    /// <summary>Entries hold arrays, which records compare by reference.</summary>
    private sealed class EntryComparer : IEqualityComparer<BundleIndexEntry>
    {
        public static readonly EntryComparer Instance = new();

        public bool Equals(BundleIndexEntry? a, BundleIndexEntry? b) =>
            a!.Name == b!.Name && a.Path == b.Path && a.Kind == b.Kind && a.References.SequenceEqual(b.References) &&
            (a.Border ?? []).SequenceEqual(b.Border ?? []);

        public int GetHashCode(BundleIndexEntry e) => e.Name.GetHashCode();
    }
}
