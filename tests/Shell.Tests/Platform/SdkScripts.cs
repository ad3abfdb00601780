/*
 * Sets up a Lua environment whose game modules are inline source strings and installs it as the
 * process-wide one, so code that reads Global.luaEnv meets these modules. The constructor clears
 * the bridge state, fills the module table and only then publishes the environment; Dispose undoes
 * this. The event manager and SDK modules append to Lua tables, which Events and Calls read back
 * as C# arrays. Because the shared state is static, one instance must be disposed before the next
 * is made.
 */
using System.Text;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Platform;
using GameShell.Script;
using GameShell.Shell.Tests.Net;

namespace GameShell.Shell.Tests.Platform;

/// <summary>
/// A headless engine with a real script environment holding the game modules the SDK bridge talks to: server
/// variables, an event manager that records what it dispatches, and a "Core/SDKInterface" module that records
/// its calls. The SDK bridge's process state is reset on both ends.
/// </summary>
internal sealed class SdkScripts : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the account hold the values
    /// from before the body replaces the account.
    /// </summary>
    private readonly PhoneInfo _savedPhone = Global.phoneInfo;
    private readonly string _savedAccount = DesktopActivity.Account;
    private readonly Dictionary<string, string> _modules;

    public SdkScripts(bool useSdk, string centerServer = "http://127.0.0.1:1")
    {
        ResetBridge();
        DesktopActivity.Account = "tester";
        _modules = new()
        {
            ["Defines/ServerVar"] = $"return {{ useSdk = {(useSdk ? "true" : "false")}, platformType = 'desktop', centerServer = '{centerServer}' }}",
            ["Manager/EventManager"] = """
                local M = { Instance = { events = {} } }
                function M.Instance:Dispatch(name, arg) table.insert(self.events, name .. '|' .. tostring(arg)) end
                return M
                """,
            ["Core/SDKInterface"] = """
                calls = {}
                local function note(s) table.insert(calls, s) end
                return {
                  Logout = function(t) note('Logout:' .. tostring(t)) end,
                  Exit = function(t) note('Exit:' .. tostring(t)) end,
                  PermissionsEvents = function(t) note('PermissionsEvents:' .. tostring(t)); return 'ignored' end,
                  GetPayInfo = function() note('GetPayInfo'); return 'item=gem\nprice=6\nsign=s3cr3t' end,
                  GetPlayerInfo = function(k) note('GetPlayerInfo:' .. k); return k == 0 and '' or k == 7 and 'role=hero\nauth_key=r0le' or 'role=hero' end,
                }
                """,
        };
        Env = new LuaEnv();
        // Module text is looked up when Lua asks for it by name; a name outside the table yields
        // null instead of bytes.
        Env.AddLoader(name => _modules.TryGetValue(name, out var source) ? Encoding.UTF8.GetBytes(source) : null);
        Env.Require = Env.GetGlobalFunction("require");
        Global.luaEnv = Env;
        // Server variables fetched from an earlier test's environment are not this one's.
        Command.ResetServerVar();
    }

    public EngineHost Host { get; } = new();
    public LuaEnv Env { get; }
    public LogRecorder Log { get; } = new();

    public string[] Events => Strings("require('Manager/EventManager').Instance.events");

    /// <summary>
    /// The Lua global is created when Core/SDKInterface is first loaded; until then it is nil and
    /// the fallback table gives an empty array.
    /// </summary>
    public string[] Calls => Strings("calls or {}");

    public string[] DebugLines => Log.Lines.Where(l => l.Kind == Engine.Platform.LogKind.Info).Select(l => l.Message).ToArray();

    public T? ServerVar<T>(string name) => Command.GetServerVarField<T>(name);

    public void Step(int frames = 1) => Host.Step(frames, 1f / 30f);

    private string[] Strings(string expression)
    {
        // Entries are joined with character 1, so an entry such as 'name|arg', or one with line
        // breaks, comes back whole.
        var joined = (string)Env.DoString($"return table.concat({expression}, '\\1')")[0]!;
        // Splitting an empty string would give one empty entry, so an empty table is answered here
        // with an empty array.
        return joined.Length == 0 ? [] : joined.Split('\u0001');
    }

    /// <summary>
    /// The cached Lua interface belongs to one environment, so it must be dropped along with the
    /// flags before another environment takes over.
    /// </summary>
    private static void ResetBridge()
    {
        SDKInterface.hasInit = false;
        SDKInterface.useSdk = false;
        SDKInterface.platformType = null;
        SDKInterface.luaSDKInterface = null;
    }

    public void Dispose()
    {
        ResetBridge();
        Global.luaEnv = null;
        Global.phoneInfo = _savedPhone;
        DesktopActivity.Account = _savedAccount;
        Log.Dispose();
        Host.Dispose();
        Env.Dispose();
    }
}
