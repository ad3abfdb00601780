using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.Scene;
using GameShell.Script;

namespace GameShell.UI;

/// <summary>
/// The native half of a panel: binds the panel's node to a new instance of the script class named like the
/// panel, forwards show, hide, data, reset, per-frame and destroy calls to it, owns the panel's canvas
/// sorting, and shows sub-panels (child panels loaded on demand) above itself.
/// </summary>
public class UIPanel : UIBase
{
    private const string CloneSuffix = "(Clone)";

    private Canvas? _canvas;
    internal bool isSubpanel;
    internal ScriptFunction? lua_Show;
    internal ScriptFunction? lua_Hide;
    internal ScriptFunction? lua_OnReset;
    internal ScriptFunction? lua_OnUpdate;
    internal ScriptFunction? lua_SetData;
    internal ScriptFunction? lua_OnDestory;
    internal ScriptTable? lua_UIPanel;
    internal ScriptTable? lua_panel;
    internal ScriptTable? lua_subpanelParent;
    internal object? lua_subpanelParentParam;
    // The panel that asked for this one as its sub-panel before it could bind; its order is read at binding.
    internal UIPanel? lua_subpanelParentPanel;
    internal readonly List<UIPanel> subpanels = new();
    /// <summary>The panel's module was reloaded: the next show binds the node to an instance of the new class.</summary>
    internal bool rebindPending;
    // The last data handed to the instance, so that an instance of a reloaded class is given the same.
    private object? _data;
    private string _sortingLayerName = SortingLayers.Default;
    private int _sortingOrder;

    /// <summary>The panel's script instance.</summary>
    public ScriptTable? luaThis => lua_panel;

    /// <summary>The script instance's field "visible".</summary>
    public bool lua_visible => lua_panel != null && lua_panel.Get<bool>("visible");

    /// <summary>A bound panel is visible as its script says; only an unbound one can be shown or hidden by writing this.</summary>
    public override bool visible
    {
        get => lua_panel != null ? lua_panel.Get<bool>("visible") : _visible;
        set
        {
            if (lua_panel != null)
            {
                Log.Error("请使用Show/Hide");
                return;
            }
            base.visible = value;
        }
    }

    /// <summary>Writing switches the panel's canvas to its own sorting at this order.</summary>
    public int sortingOrder
    {
        get => _canvas != null ? _canvas.SortingOrder : _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (_canvas == null) return;
            _canvas.OverrideSorting = true;
            _canvas.SortingOrder = value;
        }
    }

    public string sortingLayerName
    {
        get => _canvas != null ? _canvas.SortingLayerName : _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            if (_canvas == null) return;
            _canvas.OverrideSorting = true;
            _canvas.SortingLayerName = value;
        }
    }

    protected override void OnInit()
    {
        _canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        if (GetComponent<UiRaycaster>() == null) SceneObject.AddComponent<UiRaycaster>();
        SceneObject.Name = SceneObject.Name.Replace(CloneSuffix, string.Empty);
        LuaInit(SceneObject.Name);
    }

    /// <summary>Binds the panel to a new instance of the script class <paramref name="panelName"/>.</summary>
    public void LuaInit(string panelName)
    {
        if (lua_panel == null)
        {
            lua_UIPanel = ScriptModules.Require(panelName);
            var create = lua_UIPanel.GetFunction("new") ?? throw new InvalidOperationException($"the panel module {panelName} has no function new");
            lua_panel = create.Invoke<ScriptTable>(Node);
            lua_UIPanel["Instance"] = lua_panel;
            if (lua_panel == null) return;
        }
        lua_Show = lua_panel.GetFunction("Show");
        lua_Hide = lua_panel.GetFunction("Hide");
        lua_OnReset = lua_panel.GetFunction("OnReset");
        lua_OnUpdate = lua_panel.GetFunction("OnUpdate");
        lua_SetData = lua_panel.GetFunction("SetData");
        lua_OnDestory = lua_panel.GetFunction("OnDestory");
        if (lua_subpanelParent == null) return;
        // A sub-panel asked for before it could bind takes its parent, parameter and order now: the parent's
        // order as it is when the sub-panel is placed, which its re-showing may have raised since.
        lua_panel["parent"] = lua_subpanelParent;
        sortingOrder = lua_subpanelParentPanel!.sortingOrder + 1;
        SetData(lua_subpanelParentParam);
        Show();
    }

    /// <summary>
    /// Binds the node to a new instance of the (reloaded) script class. The old instance is told it is destroyed, so
    /// it can let go of what it holds, and the listeners it put on the panel's own buttons are dropped.
    /// </summary>
    internal void Rebind()
    {
        rebindPending = false;
        // A sub-panel's new instance has the same parent as the old one.
        var parent = lua_panel?["parent"];
        if (lua_panel != null)
        {
            lua_OnDestory?.Call(lua_panel);
            foreach (var button in SceneObject.GetComponentsInChildren<UIButton>(true))
                if (OwningPanel(button) == this) button.ClearEventListeners();
        }
        lua_panel = null;
        lua_UIPanel = null;
        lua_Show = lua_Hide = lua_OnReset = lua_OnUpdate = lua_SetData = lua_OnDestory = null;
        lua_subpanelParent = null;
        LuaInit(SceneObject.Name);
        if (parent != null && lua_panel != null) lua_panel["parent"] = parent;
    }

    /// <summary>Binds a shown panel to the reloaded class in place: the new instance is given the last data and shown.</summary>
    internal void RebindShown()
    {
        Rebind();
        if (lua_panel == null) return;
        SetData(_data);
        Show();
    }

    private static UIPanel? OwningPanel(Component component)
    {
        for (var node = component.Node; node != null; node = node.Parent)
            if (node.SceneObject.GetComponent<UIPanel>() is { } panel) return panel;
        return null;
    }

    public virtual void SetData(object? value)
    {
        _data = value;
        lua_SetData?.Call(lua_panel, value);
    }

    public virtual void Show()
    {
        if (lua_Show != null) lua_Show.Call(lua_panel);
        else base.visible = true;
    }

    public virtual void Hide()
    {
        if (lua_Hide != null) lua_Hide.Call(lua_panel);
        else base.visible = false;
    }

    public virtual void Hide(bool destroy)
    {
        Hide();
        if (destroy) Destroy();
    }

    public virtual void OnReset() => lua_OnReset?.Call(lua_panel);

    public virtual void OnUpdate(float seconds) => lua_OnUpdate?.Call(lua_panel, seconds);

    /// <summary>Removes the panel at the end of the frame and forgets its module and those of its sub-panels, so they load afresh.</summary>
    public virtual void Destroy()
    {
        SceneObject.Destroy(SceneObject);
        ScriptModules.Forget(SceneObject.Name);
        DestroyAllSubpanel();
    }

    protected override void Update() => OnUpdate(Clock.DeltaTime);

    protected override void OnDisable()
    {
        if (!isSubpanel) PanelRules.MutexPanel(SceneObject.Name, 2);
    }

    protected override void OnDestroy()
    {
        if (Global.isApplicationQuit || lua_panel == null) return;
        lua_subpanelParent = null;
        lua_subpanelParentPanel = null;
        lua_UIPanel = null;
        lua_Show = lua_Hide = lua_OnUpdate = lua_SetData = null;
        lua_OnDestory?.Call(lua_panel);
        lua_OnDestory = null;
        lua_panel = null;
    }

    /// <summary>Shows the child panel of that name above this one, loading its template first when the node is not there yet.</summary>
    public virtual void ShowSubpanel(string name, object? value)
    {
        var child = Node.Find(name);
        if (child == null)
        {
            ResourceManager.Instance!.LoadAssetAsync(UIManager.Instance.GetPanelPath(name), LoadAsyncCompleteAndShowPanel, new PanelRequest(name, value));
            return;
        }
        if (!child.SceneObject.ActiveSelf) child.SceneObject.SetActive(true);
        var panel = FirstSubpanel(name);
        if (panel == null)
        {
            panel = child.SceneObject.GetComponent<UIPanel>() ?? child.SceneObject.AddComponent<UIPanel>();
            subpanels.Add(panel);
        }
        if (panel.rebindPending) panel.Rebind();
        if (panel.lua_panel != null)
        {
            panel.lua_panel["parent"] = lua_panel;
            panel.sortingOrder = sortingOrder + 1;
            panel.SetData(value);
            panel.Show();
        }
        else
        {
            panel.lua_subpanelParent = lua_panel;
            panel.lua_subpanelParentParam = value;
            panel.lua_subpanelParentPanel = this;
        }
        panel.isSubpanel = true;
    }

    /// <summary>Hands new data to a bound sub-panel without showing it again.</summary>
    public virtual void UpdateSubpanel(string name, object? value)
    {
        var panel = FirstSubpanel(name);
        if (panel != null && !panel.IsDestroyed && panel.lua_panel != null) panel.SetData(value);
    }

    public virtual void HideSubpanel(string name) => GetSubPanel(name)?.Hide();

    public virtual void HideAllSubpanel()
    {
        for (int i = subpanels.Count - 1; i >= 0; i--)
            if (!subpanels[i].IsDestroyed) subpanels[i].Hide();
    }

    /// <summary>Hides every sub-panel and forgets its module; their objects go when this panel's object goes.</summary>
    public virtual void DestroyAllSubpanel()
    {
        for (int i = subpanels.Count - 1; i >= 0; i--)
        {
            var panel = subpanels[i];
            panel.Hide();
            ScriptModules.Forget(panel.SceneObject.Name);
            subpanels.RemoveAt(i);
        }
    }

    public UIPanel? GetSubPanel(string name)
    {
        for (int i = subpanels.Count - 1; i >= 0; i--)
            if (subpanels[i].SceneObject.Name == name) return subpanels[i];
        return null;
    }

    public bool IsShow(string name) => GetSubPanel(name)?.lua_visible ?? false;

    /// <summary>The component of a child at a path, added when missing; nothing when there is no such child.</summary>
    public T? GetComponent<T>(string childPath) where T : Component, new() =>
        Node.Find(childPath) is { } child ? GetComponent<T>(child) : null;

    public T? GetComponent<T>(Node? child) where T : Component, new() =>
        child == null ? null : child.SceneObject.GetComponent<T>() ?? child.SceneObject.AddComponent<T>();

    /// <summary>Completion of a sub-panel's template load: places the copy under this panel and shows it.</summary>
    public void LoadAsyncCompleteAndShowPanel(object? template, object? request)
    {
        if (template is not Template skin || request is not PanelRequest r || IsDestroyed) return;
        var copy = ObjectUtil.CreateNode(skin, Node, r.Name)!;
        copy.Name = r.Name;
        copy.Node.LocalScale = Engine.Math.Vector3.one;
        copy.Node.LocalRotation = Engine.Math.Quaternion.identity;
        copy.Node.LocalPosition = Engine.Math.Vector3.zero;
        ObjectUtil.SetParent(copy.Node, Node, false);
        if (copy.Node is RectNode rect) rect.AnchoredPosition = Engine.Math.Vector2.zero;
        ShowSubpanel(r.Name, r.Parameter);
    }

    // Scanning from the last entry, the earliest of several equal names is the one kept.
    private UIPanel? FirstSubpanel(string name)
    {
        UIPanel? found = null;
        for (int i = subpanels.Count - 1; i >= 0; i--)
            if (subpanels[i].SceneObject.Name == name) found = subpanels[i];
        return found;
    }
}
