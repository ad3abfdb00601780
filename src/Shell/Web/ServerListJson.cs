using System.Text.Json.Serialization;

namespace GameShell.Web;

/// <summary>The build-time generated readers of the documents <see cref="ServerUtil"/> fetches; their members are public fields.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RecentLoginData))]
[JsonSerializable(typeof(SingleZoneData))]
internal sealed partial class ServerListJson : JsonSerializerContext;
