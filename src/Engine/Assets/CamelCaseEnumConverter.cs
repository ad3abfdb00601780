using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>An enum as its camel-case name ("texture"); reading also takes any casing of the name and the number.</summary>
internal sealed class CamelCaseEnumConverter<TEnum>() : JsonStringEnumConverter<TEnum>(JsonNamingPolicy.CamelCase)
    where TEnum : struct, Enum;
