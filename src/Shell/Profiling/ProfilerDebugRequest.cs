using System.Text.Json.Nodes;
using GameShell.Debug;

namespace GameShell.Profiling;

/// <summary>
/// The debugger connection's "profiler" request: {"action": "start"}, {"action": "stop", "file": NAME} or
/// {"action": "snapshot", "file": NAME}. Files go under the persistent directory's "profiles" folder, whatever
/// the client asks: a name, never a path.
/// </summary>
public static class ProfilerDebugRequest
{
    public const string Command = "profiler";
    private const string Folder = "profiles";

    public static void Register() => DebugRequests.Add(Command, Serve);

    private static JsonObject Serve(JsonObject args)
    {
        var action = (string?)args["action"] ?? throw new ArgumentException("profiler needs an action: start, stop or snapshot");
        switch (action)
        {
            case "start":
                return new JsonObject { ["started"] = ProfileControl.Start(), ["running"] = true };
            case "stop":
                var files = ProfileControl.Stop(FileIn(args, ".json")) ?? throw new ArgumentException("no profile is running, or its files could not be written");
                return new JsonObject { ["running"] = false, ["trace"] = files.Trace, ["speedscope"] = files.Speedscope, ["flameGraph"] = files.FlameGraph };
            case "snapshot":
                var file = FileIn(args, ".json");
                var snapshot = ProfileControl.Snapshot(file) ?? throw new ArgumentException("the heap snapshot failed: see the game's log");
                return new JsonObject
                {
                    ["file"] = ProfileControl.FullPath(file), ["objects"] = snapshot.Objects, ["heapBytes"] = snapshot.HeapBytes,
                    ["milliseconds"] = Math.Round(snapshot.WalkMilliseconds, 1),
                };
            default:
                throw new ArgumentException($"profiler has no action {action}: start, stop or snapshot");
        }
    }

    private static string FileIn(JsonObject args, string extension)
    {
        var name = (string?)args["file"] ?? $"{DateTime.Now:yyyyMMdd-HHmmss}{extension}";
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..")
            throw new ArgumentException($"profiler: \"{name}\" is not a file name (files are written under the game's {Folder} folder)");
        return Path.Combine(Folder, name);
    }
}
