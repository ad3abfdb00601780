namespace GameShell.Debug;

/// <summary>A client's expression did not compile or raised an error; the message is Lua's.</summary>
public sealed class EvaluationException(string message) : Exception(message);
