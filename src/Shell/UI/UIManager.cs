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
/// Owns the UI root (the UI camera object with its canvases, the input blocker and the two backdrop
/// templates) and the registry of top-level panels: opens a panel by name (reusing a registered one,
/// adopting a node already under the root, or loading its template), gives it its sorting order, and
/// hides, resets, destroys and unloads panels. Which panels may open is the panel rules' decision.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const string ROOT_TMPL = "Cameras/UICamera.tmpl";
    public const string ROOT_CANVAS = "Canvas/RootSafeArea";
    public const string ROOT_FRINGE = "Canvas/Fringe";
    public const string PANEL_FORMAT = "UI/{0}/{1}.tmpl";

    private const string RootName = "UICamera";
    private const string BLACK_POOL = "BlackPool";
    private const string BLACK_TRANSPARENT_POOL = "BlackTransparentPool";
    private const string DebugPanelName = "DebugPanel";
    private const int FirstSortingOrder = 100;
    private const int SortingStep = 6;
    private const int SortingLimit = 0x8000;
    private const float LoadThrottleSeconds = 2f;
    private const float NeverLoaded = -3f;
    private const string NoTagPrefix = "notag_";

    private static readonly RuntimeLocal<bool> _isInitLocal = new(() => default!);
    public static bool isInit { get => _isInitLocal.Value; set => _isInitLocal.Value = value; }

    public SceneObject? cameraObject;
    public UiCamera? camera;
    public Node? root;
    public Node? fringeTrans;
    public Node? blockTrans;
    public Node? blackTrans;
    public Node? blackTransparentTrans;
    public EventSystem? eventSystem;
    public UiRaycaster? graphicRaycaster;
    public int sortingOrder = FirstSortingOrder;
    public List<UIPanel>? _allpanels;
    internal readonly Dictionary<string, float> openTimeDict = new(StringComparer.Ordinal);
    private readonly List<string> notags = new();

    /// <summary>Whether the input blocker is up.</summary>
    public bool block
    {
        get => blockTrans != null && blockTrans.SceneObject.ActiveSelf;
        set => blockTrans?.SceneObject.SetActive(value);
    }

    /// <summary>
    /// A node of the UI root that other services own (the frame-rate text, the toast parent): a child of the
    /// panel root, or else one beside it on the root canvas, where some root templates keep such nodes.
    /// </summary>
    internal Node? FindRootNode(string name) => root?.Find(name) ?? root?.Parent?.Find(name);

    /// <summary>Builds the UI root once: adopts an object named "UICamera" or copies the root template.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        _allpanels = new List<UIPanel>();
        cameraObject = SceneObject.Find(RootName);
        if (cameraObject == null)
        {
            if (ResourceManager.Instance!.LoadAssetSync(ROOT_TMPL, ResourceLocation.Auto, true) is not Template template)
                throw new InvalidOperationException("can't find the UIRoot tmpl!");
            cameraObject = template.Instantiate();
            cameraObject.Name = RootName;
        }
        camera = cameraObject.GetComponent<UiCamera>() ?? throw new InvalidOperationException("can't find the UICamera!");
        root = cameraObject.Node.Find(ROOT_CANVAS);
        fringeTrans = cameraObject.Node.Find(ROOT_FRINGE);
        blockTrans = root?.Find("Block");
        blackTrans = root?.Find("Black");
        var pools = ObjectPoolManager.Instance!;
        pools.CreatePool(BLACK_POOL, blackTrans?.SceneObject, null);
        blackTransparentTrans = root?.Find("BlackTransparent");
        pools.CreatePool(BLACK_TRANSPARENT_POOL, blackTransparentTrans?.SceneObject, null);
        eventSystem = cameraObject.GetComponentInChildren<EventSystem>(true) ?? throw new InvalidOperationException("can't find the EventSystem!");
        EventSystem.Current = eventSystem;
        graphicRaycaster = cameraObject.GetComponentInChildren<UiRaycaster>(true) ?? throw new InvalidOperationException("can't find the GraphicRaycaster!");
        SceneObject.DontDestroyOnLoad(cameraObject);
    }

    /// <summary>
    /// Shows a panel: a registered one at once (and returns it), a node already under the root by adopting
    /// it, otherwise by loading its template; a second load request within two seconds is dropped.
    /// </summary>
    public UIPanel? ShowPanel(string panelName, object? parameter)
    {
        if (!PanelRules.IsOpen(panelName)) return null;
        var panel = GetPanel(panelName);
        if (panel != null)
        {
            ShowPanel(panel, panelName, parameter);
            return panel;
        }
        var placed = root?.Find(panelName);
        if (placed != null)
        {
            AttachPanel(placed.SceneObject, panelName, parameter);
            return null;
        }
        float now = Clock.RealtimeSinceStartup;
        if (!openTimeDict.TryGetValue(panelName, out var last)) openTimeDict[panelName] = last = NeverLoaded;
        if (now - last < LoadThrottleSeconds) return null;
        ResourceManager.Instance!.LoadAssetAsync(GetPanelPath(panelName), OnLoaded, new PanelRequest(panelName, parameter));
        openTimeDict[panelName] = now;
        return null;
    }

    public UIPanel? GetPanel(string panelName)
    {
        if (_allpanels == null) return null;
        foreach (var panel in _allpanels)
            if (IsLive(panel) && panel.SceneObject.Name == panelName) return panel;
        return null;
    }

    public UIPanel? HidePanel(string panelName)
    {
        var panel = GetPanel(panelName);
        panel?.Hide();
        return panel;
    }

    public void HideAllPanel()
    {
        if (_allpanels == null) return;
        for (int i = _allpanels.Count - 1; i >= 0; i--)
            if (IsLive(_allpanels[i])) _allpanels[i].Hide();
    }

    public void ResetAllPanel()
    {
        if (_allpanels == null) return;
        foreach (var panel in _allpanels.ToArray())
            if (IsLive(panel)) panel.OnReset();
    }

    public bool IsShow(string panelName) => GetPanel(panelName)?.visible ?? false;

    public void MutexPanel(string panelName, int kind) => PanelRules.MutexPanel(panelName, kind);

    /// <summary>Destroys the newest registered panel of that name; false when none is registered.</summary>
    public bool DestroyPanel(string panelName)
    {
        if (GetPanel(panelName) == null) return false;
        for (int i = _allpanels!.Count - 1; i >= 0; i--)
        {
            var panel = _allpanels[i];
            if (!IsLive(panel) || panel.SceneObject.Name != panelName) continue;
            panel.Destroy();
            _allpanels.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>"UI/{folder}/{name}.tmpl", the folder being the name up to its first "-", else up to its first "_".</summary>
    public string GetPanelPath(string panelName) => string.Format(PANEL_FORMAT, ScriptNames.PanelFolder(panelName), panelName);

    /// <summary>Unloads the panel bundle's dependencies whose file names begin with "notag_".</summary>
    public void UnloadNoTags(string panelName)
    {
        var resources = ResourceManager.Instance!;
        var manifest = resources.manifest;
        if (manifest?.assetbundleManifest == null) return;
        notags.Clear();
        var bundle = ResourceUtil.AssetBundlePathToAssetBundleName(GetPanelPath(panelName));
        foreach (var dependency in manifest.GetAllDependencies(bundle!))
        {
            if (string.IsNullOrEmpty(dependency) || dependency == bundle) continue;
            var fileName = dependency[(dependency.LastIndexOf('/') + 1)..];
            if (fileName.StartsWith(NoTagPrefix, StringComparison.Ordinal)) notags.Add(dependency);
        }
        for (int i = notags.Count - 1; i >= 0; i--) resources.UnloadAssetBundle(notags[i], true, false, true);
    }

    /// <summary>
    /// The visible panel with the highest sorting order, "DebugPanel" aside (the earlier registered one among
    /// equals); the first registered panel when none qualifies; empty when no panel is registered.
    /// </summary>
    public string GetLastPanelName()
    {
        if (_allpanels == null || _allpanels.Count == 0) return string.Empty;
        int kept = 0, highest = 0;
        for (int i = 0; i < _allpanels.Count; i++)
        {
            var panel = _allpanels[i];
            if (!IsLive(panel) || panel.SceneObject.Name == DebugPanelName || !panel.visible) continue;
            if (panel.sortingOrder > highest)
            {
                highest = panel.sortingOrder;
                kept = i;
            }
        }
        return _allpanels[kept].SceneObject.Name;
    }

    /// <summary>Hides every panel and tears the UI root down; <see cref="Init"/> can build it again.</summary>
    public void Dispose()
    {
        if (_allpanels != null)
            for (int i = _allpanels.Count - 1; i >= 0; i--)
                if (IsLive(_allpanels[i])) _allpanels[i].Hide();
        isInit = false;
        if (cameraObject != null && !cameraObject.IsDestroyed) SceneObject.Destroy(cameraObject);
        camera = null;
        root = null;
        cameraObject = null;
        eventSystem = null;
        graphicRaycaster = null;
        sortingOrder = FirstSortingOrder;
        _allpanels?.Clear();
        _allpanels = null;
        // The throttle belongs to the panels of this root; a new root (or a restarted clock) starts without it.
        openTimeDict.Clear();
        PanelRules.Dispose();
    }

    private void OnLoaded(object? asset, object? request)
    {
        var (panelName, parameter) = (PanelRequest)request!;
        if (asset is not Template template)
        {
            Log.Error("皮肤加载异常：" + panelName);
            return;
        }
        // A root torn down while the template loaded takes no panel.
        if (root == null) return;
        var parent = root;
        int underscore = panelName.IndexOf('_');
        if (underscore >= 0)
        {
            var parentName = panelName[..underscore];
            var parentPanel = GetPanel(parentName);
            if (parentPanel == null)
            {
                Log.Error(string.Format("打开{0}之前, 需先打开父面板{1}", panelName, parentName));
                return;
            }
            parent = parentPanel.Node;
        }
        var copy = ObjectUtil.CreateNode(template, parent, panelName)!;
        AttachPanel(copy, panelName, parameter);
    }

    private void AttachPanel(SceneObject panelObject, string panelName, object? parameter)
    {
        if (!panelObject.ActiveSelf) panelObject.SetActive(true);
        var panel = panelObject.GetComponent<UIPanel>() ?? panelObject.AddComponent<UIPanel>();
        _allpanels!.Add(panel);
        ShowPanel(panel, panelName, parameter);
    }

    /// <summary>
    /// Development: the panels of that name, sub-panels included, take the reloaded module: a shown one is bound to
    /// the new class at once and shown again with its last data, a hidden one at its next show.
    /// </summary>
    internal (int Shown, int Hidden) RebindReloaded(string panelName)
    {
        var found = new List<UIPanel>();
        void Collect(IEnumerable<UIPanel> panels)
        {
            foreach (var panel in panels)
            {
                if (!IsLive(panel)) continue;
                if (panel.SceneObject.Name == panelName) found.Add(panel);
                Collect(panel.subpanels);
            }
        }
        if (_allpanels != null) Collect(_allpanels);
        int shown = 0;
        // Collected first: showing a new instance may open sub-panels, which changes the lists walked above.
        foreach (var panel in found)
        {
            // A panel left without an instance by an earlier class that failed to bind is still on screen.
            if ((panel.visible || panel.luaThis == null) && panel.SceneObject.ActiveInHierarchy)
            {
                shown++;
                try { panel.RebindShown(); }
                catch (ScriptException e)
                {
                    // The module itself loaded; the other panels still take it.
                    Log.ForAuthor(LogLevel.Error, $"the panel {panelName} could not take its reloaded class: {e.Message}", force: true);
                }
            }
            else panel.rebindPending = true;
        }
        return (shown, found.Count - shown);
    }

    private void ShowPanel(UIPanel panel, string panelName, object? parameter)
    {
        if (panel.rebindPending) panel.Rebind();
        PanelRules.MutexPanel(panelName, 1);
        int order = PanelRules.GetOrder(panelName);
        if (order == -1)
        {
            order = sortingOrder + SortingStep < SortingLimit ? sortingOrder + SortingStep : FirstSortingOrder;
            sortingOrder = order;
        }
        panel.sortingOrder = order;
        panel.Node.SetSiblingIndex(sortingOrder);
        panel.SetData(parameter);
        panel.Show();
    }

    private static bool IsLive(UIPanel panel) => !panel.IsDestroyed && !panel.SceneObject.IsDestroyed;
}
