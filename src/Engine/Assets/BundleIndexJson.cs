using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>The build-time generated reader and writer of <see cref="BundleIndex"/>: indented, kinds by camel-case name, nulls left out.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true, NewLine = "\n",
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    Converters = [typeof(CamelCaseEnumConverter<AssetKind>)])]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;
