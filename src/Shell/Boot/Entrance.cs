using GameShell.Debug;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.LuaProtobuf;
using GameShell.Net;
using GameShell.Profiling;
using GameShell.Resources;
using GameShell.Script;
using GameShell.UI;
using GameShell.Update;

namespace GameShell.Boot;

/// <summary>
/// The boot component on the start-up scene. Its start step configures the device, starts logging, brings
/// up the resource manager and the game's fonts, creates the Lua environment with the script loader and
/// "protobuf.c", opens the script bundle, lets the player's debugger hook the state (held there with
/// --debug-wait) and runs the entry module, with the hot update choosing the files first
/// and checking for a newer set once the configuration is read; its quit step closes the network (which the
/// session reads each frame).
/// </summary>
public sealed class Entrance : Behaviour
{
    private const string EntryChunk = "\n            require 'Core/Entrance'\n        ";

    protected override void Start()
    {
        ShellSession.Of(SceneObject.Runtime);
        Screen.SleepTimeout = Screen.NeverSleep;
        Input.MultiTouchEnabled = false;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 30;
        Log.Record();
        // A failing step ends the start step there; the run ends with it, and the reason names the step.
        // Before anything reads a game file: the files of this start are the install or one whole staged update.
        if (!Step("choosing the game files", UpdateBoot.Select)) return;
        if (!Step("the resource manager", () => ResourceManager.Instance!.Init())) return;
        if (!Step("the game's fonts", GameFonts.Install)) return;
        if (!Step("the update manager", () => UpdateManager.Instance!.Init())) return;
        if (!Step("the UI manager", () => UIManager.Instance.Init())) return;

        // A development install may let require fall back to loose Lua files on package.path.
        if (GameConfig.Setting(ScriptSearchers.ConfigKey, "0") == "1") ScriptSearchers.FileSearcherEnabled = true;
        var env = new LuaEnv();
        Global.luaEnv = env;
        env.AddLoader(LuaLoader.loader);
        env.AddBuildin(ProtobufModule.Name, ProtobufModule.Opener);
        env.Require = env.GetGlobalFunction("require");
        if (!Step("the script bundle", LuaLoader.Init)) return;
        // A quit while the boot was held for a debugger (a signal, the window closed) ends the run before the game starts.
        if (DebugServer.Current?.Bind(env) == false) return;
        ProfileControl.GameStarting(env);
        if (!Step("the entry module Core/Entrance", () => env.DoString(EntryChunk, "chunk"))) return;
        SceneObject.DontDestroyOnLoad(SceneObject);
        // Reached only when every step above succeeded; what a start that ends earlier tried for the first time is rolled back.
        UpdateBoot.ConfirmStart();
    }

    private static bool Step(string name, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            // What this start tried for the first time (an update, a persistent script bundle) is rolled back at the next.
            UpdateBoot.RejectStart();
            Application.FailStartup($"start-up failed in {name}: {e.Message}");
            return false;
        }
    }

    protected override void OnApplicationQuit()
    {
        NetManager.Instance.Close();
        Global.isApplicationQuit = true;
    }
}
