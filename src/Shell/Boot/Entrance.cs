using GameShell.Debug;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.LuaProtobuf;
using GameShell.Net;
using GameShell.Resources;
using GameShell.Script;
using GameShell.UI;
using GameShell.Update;

namespace GameShell.Boot;

/// <summary>
/// The boot component on the start-up scene. Its start step configures the device, starts logging, brings
/// up the resource manager and the game's fonts, creates the Lua environment with the script loader and
/// "protobuf.c", opens the script bundle and runs the entry module, with the hot update choosing the files first
/// and checking for a newer set once the configuration is read; its frame step ticks the network; its quit step
/// closes it.
/// </summary>
public sealed class Entrance : Behaviour
{
    private const string EntryChunk = "\n            require 'Core/Entrance'\n        ";

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        Input.MultiTouchEnabled = false;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 30;
        Log.Record();
        // Before anything reads a game file: the files of this start are the install or one whole staged update.
        UpdateBoot.Select();
        ResourceManager.Instance!.Init();
        GameFonts.Install();
        UpdateManager.Instance!.Init();
        UIManager.Instance.Init();

        // A development install may let require fall back to loose Lua files on package.path.
        if (GameConfig.Setting(ScriptSearchers.ConfigKey, "0") == "1") ScriptSearchers.FileSearcherEnabled = true;
        var env = new LuaEnv();
        Global.luaEnv = env;
        env.AddLoader(LuaLoader.loader);
        env.AddBuildin(ProtobufModule.Name, ProtobufModule.Opener);
        env.Require = env.GetGlobalFunction("require");
        LuaLoader.Init();
        DebugServer.Current?.Bind(env);
        env.DoString(EntryChunk, "chunk");
        SceneObject.DontDestroyOnLoad(SceneObject);
        // Reached only when every step above succeeded; an update whose first start ends earlier is rolled back.
        UpdateBoot.ConfirmStart();
    }

    protected override void Update() => NetManager.Instance.Update();

    protected override void OnApplicationQuit()
    {
        NetManager.Instance.Close();
        Global.isApplicationQuit = true;
    }
}
