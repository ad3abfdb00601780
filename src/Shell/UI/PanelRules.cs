using GameShell.Script;

namespace GameShell.UI;

/// <summary>
/// The game's panel rules, four functions of the script module "Defines/PanelRules": whether a panel may
/// open, its fixed sorting order, whether it may be destroyed, and what showing or disabling it does to
/// other panels. Until the scripts load them the answers are permissive.
/// </summary>
public static class PanelRules
{
    public const string MODULE = "Defines/PanelRules";

    public static ScriptFunction? lua_IsOpen;
    public static ScriptFunction? lua_GetOrder;
    public static ScriptFunction? lua_CanDestroy;
    public static ScriptFunction? lua_MutexPanel;
    public static ScriptTable? lua_panelRule;
    public static bool isInit;

    /// <summary>Reads the rules module (again, when called twice).</summary>
    public static void Init()
    {
        Dispose();
        lua_panelRule = ScriptModules.Require(MODULE);
        lua_IsOpen = lua_panelRule.GetFunction("IsOpen");
        lua_GetOrder = lua_panelRule.GetFunction("GetOrder");
        lua_CanDestroy = lua_panelRule.GetFunction("CanDestroy");
        lua_MutexPanel = lua_panelRule.GetFunction("MutexPanel");
        isInit = true;
    }

    public static bool IsOpen(string panelName) => !isInit || Rule(lua_IsOpen, "IsOpen").Invoke<bool>(panelName);

    /// <summary>The fixed sorting order of a panel, -1 when the UI manager chooses it.</summary>
    public static int GetOrder(string panelName) => isInit ? Rule(lua_GetOrder, "GetOrder").Invoke<int>(panelName) : -1;

    public static bool CanDestroy(string panelName) => !isInit || Rule(lua_CanDestroy, "CanDestroy").Invoke<bool>(panelName);

    /// <summary>Kind 1: the UI manager showed the panel; kind 2: a top-level panel was disabled; scripts may pass others.</summary>
    public static void MutexPanel(string panelName, int kind)
    {
        if (isInit) Rule(lua_MutexPanel, "MutexPanel").Call(panelName, kind);
    }

    public static void Dispose()
    {
        // Dropped, not disposed: the environment they came from may be gone already; it frees them itself.
        lua_IsOpen = lua_GetOrder = lua_CanDestroy = lua_MutexPanel = null;
        lua_panelRule = null;
        isInit = false;
    }

    private static ScriptFunction Rule(ScriptFunction? rule, string name) =>
        rule ?? throw new InvalidOperationException($"the module {MODULE} has no function {name}");
}
