using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.BundleBuilder;

/// <summary>
/// The build-time generated readers of the hand-written source files (<see cref="BundleLayout.FileName"/> and
/// <see cref="SpriteBorders.FileName"/>): comments and trailing commas are allowed.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleLayout))]
[JsonSerializable(typeof(Dictionary<string, float[]>), TypeInfoPropertyName = "SpriteBorders")]
internal sealed partial class SourceFilesJson : JsonSerializerContext;
