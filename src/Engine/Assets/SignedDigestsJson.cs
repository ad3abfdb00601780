using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>The build-time generated reader and writer of <see cref="SignedDigests"/>, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n")]
[JsonSerializable(typeof(SignedDigests))]
internal sealed partial class SignedDigestsJson : JsonSerializerContext;
