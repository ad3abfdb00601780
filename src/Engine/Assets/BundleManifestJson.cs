using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>The build-time generated reader and writer of <see cref="BundleManifest"/>'s document, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n")]
[JsonSerializable(typeof(BundleManifest.Document))]
internal sealed partial class BundleManifestJson : JsonSerializerContext;
