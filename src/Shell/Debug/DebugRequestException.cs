namespace GameShell.Debug;

/// <summary>A request the adapter cannot serve in the game's present state; the message goes back to the client.</summary>
public sealed class DebugRequestException(string message) : Exception(message);
