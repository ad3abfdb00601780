using GameShell.Script;
using GameShell.Engine.Core;

namespace GameShell.UI;

/// <summary>
/// The game's panel rules, four functions of the script module "Defines/PanelRules": whether a panel may
/// open, its fixed sorting order, whether it may be destroyed, and what showing or disabling it does to
/// other panels. Until the scripts load them the answers are permissive.
/// </summary>
public static class PanelRules
{
    public const string MODULE = "Defines/PanelRules";

    private static readonly RuntimeLocal<ScriptFunction?> _luaIsOpenLocal = new(() => default!);
    public static ScriptFunction? lua_IsOpen { get => _luaIsOpenLocal.Value; set => _luaIsOpenLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptFunction?> _luaGetOrderLocal = new(() => default!);
    public static ScriptFunction? lua_GetOrder { get => _luaGetOrderLocal.Value; set => _luaGetOrderLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptFunction?> _luaCanDestroyLocal = new(() => default!);
    public static ScriptFunction? lua_CanDestroy { get => _luaCanDestroyLocal.Value; set => _luaCanDestroyLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptFunction?> _luaMutexPanelLocal = new(() => default!);
    public static ScriptFunction? lua_MutexPanel { get => _luaMutexPanelLocal.Value; set => _luaMutexPanelLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptTable?> _luaPanelRuleLocal = new(() => default!);
    public static ScriptTable? lua_panelRule { get => _luaPanelRuleLocal.Value; set => _luaPanelRuleLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _isInitLocal = new(() => default!);
    public static bool isInit { get => _isInitLocal.Value; set => _isInitLocal.Value = value; }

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
