using System.Text.Json.Nodes;

namespace GameShell.Debug;

/// <summary>
/// Requests of the game's own that other parts of the shell serve over the debugger connection (the profiler's),
/// beside the protocol's. A handler answers with the response body; an <see cref="ArgumentException"/> is a
/// refused request, told to the client as such.
/// </summary>
public static class DebugRequests
{
    private static readonly Dictionary<string, Func<JsonObject, JsonObject>> Handlers = new(StringComparer.Ordinal);

    public static void Add(string command, Func<JsonObject, JsonObject> serve)
    {
        lock (Handlers) Handlers[command] = serve;
    }

    /// <summary>The body of a custom request, or null when no handler has that command.</summary>
    internal static JsonObject? Serve(string command, JsonObject args)
    {
        Func<JsonObject, JsonObject>? serve;
        lock (Handlers) Handlers.TryGetValue(command, out serve);
        if (serve == null) return null;
        try { return serve(args); }
        catch (ArgumentException e) { throw new DebugRequestException(e.Message); }
    }
}
