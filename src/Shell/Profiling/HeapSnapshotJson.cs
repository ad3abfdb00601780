using System.Text.Json.Serialization;

namespace GameShell.Profiling;

/// <summary>The build-time generated reader and writer of <see cref="HeapSnapshot"/>, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n")]
[JsonSerializable(typeof(HeapSnapshot))]
internal sealed partial class HeapSnapshotJson : JsonSerializerContext;
