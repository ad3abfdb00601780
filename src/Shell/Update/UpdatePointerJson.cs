using System.Text.Json.Serialization;

namespace GameShell.Update;

/// <summary>The build-time generated reader and writer of <see cref="UpdatePointer"/>, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n")]
[JsonSerializable(typeof(UpdatePointer))]
internal sealed partial class UpdatePointerJson : JsonSerializerContext;
