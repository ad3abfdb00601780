using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>The build-time generated reader and writer of <see cref="UpdateManifest"/>'s document, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n")]
[JsonSerializable(typeof(UpdateManifest.Wire))]
internal sealed partial class UpdateManifestJson : JsonSerializerContext;
