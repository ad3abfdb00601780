namespace GameShell.Engine.Rendering;

/// <summary>No window can be opened here: no display to open it on. The message says why and what to do instead.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
