namespace GameShell.LuaProtobuf;

/// <summary>A codec failure that reaches the script as a Lua error with this message.</summary>
internal sealed class ProtobufException(string message) : Exception(message);
