using GameShell.BundleBuilder;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Signed builds of one small game for the hot update: each build's entry module logs its mark and every update state
/// and progress step, asks for the download when the game must, and quits once the update has settled.
/// </summary>
public sealed class UpdateGame
{
    private const string Entry = """
        local names = { [UpdateState.Idle] = "idle", [UpdateState.Checking] = "checking", [UpdateState.Available] = "available",
          [UpdateState.Downloading] = "downloading", [UpdateState.Staged] = "staged", [UpdateState.UpToDate] = "up to date",
          [UpdateState.Failed] = "failed" }
        local manager = UpdateManager.Instance
        Log.DebugAlways("game MARK runs version " .. manager.RunningVersion)
        manager.onProgress = function(done, total) Log.DebugAlways("update progress " .. done .. "/" .. total) end
        manager.onStateChanged = function(state, reason)
          Log.DebugAlways("update " .. names[state] .. ": " .. reason)
          if state == UpdateState.Available then manager:Download() end
          if state == UpdateState.Staged or state == UpdateState.UpToDate or state == UpdateState.Failed then Application.Quit(0) end
        end
        if manager.State == UpdateState.Idle then Application.Quit(0) end
        """;

    private readonly string _root;

    public UpdateGame(string root)
    {
        _root = root;
        KeyFile = Path.Combine(root, "signing.key");
        SigningKeys.Generate(KeyFile);
    }

    public string KeyFile { get; }

    /// <summary>
    /// Builds into <paramref name="output"/>: version, mark, extra settings, the entry module (or one given) and raw files
    /// (path, bytes) that ship as they are. With <paramref name="startSeconds"/> the entry module first keeps the start
    /// busy that long, as a big game's start does.
    /// </summary>
    public string Build(string output, string version, string mark, string settings = "", string? entry = null,
        (string Path, byte[] Bytes)[]? raw = null, string? keyFile = null, double startSeconds = 0)
    {
        if (startSeconds > 0)
            entry = $"local began = os.clock()\nwhile os.clock() - began < {startSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} do end\n" +
                    (entry ?? Entry.Replace("MARK", mark));
        var source = Path.Combine(_root, "source-" + Path.GetFileName(output));
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        Write(source, "Assets/Cameras/UICamera.tmpl", ScriptGame.UiRoot);
        Write(source, "Lua/Core/Entrance.lua", entry ?? Entry.Replace("MARK", mark));
        Write(source, "game_configs.dat", $"version={version}\nupdate_retry_delay=0.05\nupdate_timeout=10\n{settings}");
        foreach (var (path, bytes) in raw ?? [])
        {
            var file = Path.Combine(source, "Raw", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        new Builder(new BuildOptions(source, output, SignKeyFile: keyFile ?? KeyFile), TextWriter.Null).Run();
        return output;
    }

    private static void Write(string root, string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
