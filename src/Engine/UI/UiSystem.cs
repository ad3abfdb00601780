namespace GameShell.Engine.UI;

/// <summary>
/// The UI pipeline of one engine: it keeps the draw order of all canvases (rebuilt only when the hierarchy,
/// a canvas, a mask or a graphic's enabled state changes), lays out root canvases, refreshes the meshes of the
/// graphics that changed (their mesh was marked dirty or their node moved) in the layout phase and submits batches
/// in the draw phase.
/// </summary>
internal sealed class UiSystem
{
    private static readonly Comparison<DrawGroup> GroupOrder = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.HierarchyIndex.CompareTo(b.HierarchyIndex);

    private readonly EngineRuntime _runtime;
    private readonly List<UiCamera> _cameras = new();
    private readonly List<UiRaycaster> _raycasters = new();
    private readonly List<DrawGroup> _groups = new();
    private readonly List<DrawGroup> _spareGroups = new();
    private readonly List<Graphic> _drawList = new();
    private readonly List<Mask> _masks = new();
    private readonly UiBatcher _batcher = new();
    // Graphics whose mesh or node changed since the layout pass last looked at them; every graphic of the draw list
    // is looked at after the structure was rebuilt, when drawing is switched on or off, and while the draw list holds
    // a graphic outside a rectangle node (whose placement is not followed).
    private readonly List<Graphic> _pending = new();
    private bool _allPending = true;
    private bool _looseGraphics;
    private float _laidOutDensity = 1f;
    private bool _drewLast;
    private bool _structureDirty = true;
    private bool _batchesDirty = true;
    private int _hierarchyCounter;

    public UiSystem(EngineRuntime runtime) => _runtime = runtime;

    public UiCamera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>Graphics in drawing order, back to front.</summary>
    public IReadOnlyList<Graphic> DrawList { get { EnsureLayout(); return _drawList; } }

    public void AddCamera(UiCamera camera) { if (!_cameras.Contains(camera)) _cameras.Add(camera); _structureDirty = true; }
    public void RemoveCamera(UiCamera camera) { _cameras.Remove(camera); _structureDirty = true; }

    public IReadOnlyList<UiRaycaster> Raycasters => _raycasters;
    public void AddRaycaster(UiRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    public void RemoveRaycaster(UiRaycaster r) => _raycasters.Remove(r);

    public void MarkStructureChanged() => _structureDirty = true;

    /// <summary>A graphic to look at in the next layout pass (see <see cref="Graphic.Changed"/>).</summary>
    internal void Pending(Graphic g) => _pending.Add(g);

    /// <summary>Brings the draw order and the root canvases up to date (also used by hit tests before the layout phase).</summary>
    public void EnsureLayout()
    {
        if (_structureDirty) RebuildStructure();
        foreach (var g in _groups)
            if (g.IsRoot) FitToScreen(g.Canvas);
    }

    /// <summary>The pointer-event phase: the current event system of this engine turns the frame's input into UI events.</summary>
    public void DeliverPointerEvents()
    {
        if (EventSystem.Current is { } events && events.SceneObject.Runtime == _runtime && events.IsActiveAndEnabled) events.Process();
    }

    /// <summary>The layout phase: root canvases fitted to the screen, meshes refreshed, batches rebuilt when something changed.</summary>
    public void Layout()
    {
        EnsureLayout();
        bool changed = false, drawing = _runtime.DrawEnabled;
        if (drawing != _drewLast) { _allPending = true; _drewLast = drawing; }
        // Text on a screen of another density is rasterised again, though nothing moved.
        if (Screen.PixelDensity != _laidOutDensity)
        {
            _laidOutDensity = Screen.PixelDensity;
            foreach (var g in _drawList) g.SetVerticesDirty();
        }
        // A glyph request can re-pack a font atlas, which dirties text filled earlier in the same pass.
        for (int pass = 0; pass < 3; pass++)
        {
            int rebuilds = Font.RebuildCount;
            if (_allPending || _looseGraphics)
            {
                _allPending = false;
                foreach (var g in _pending) g.Pending = false;
                _pending.Clear();
                foreach (var g in _drawList)
                    if (g.Refresh(g.RootCanvas!.LaidOutScale, drawing)) changed = true;
            }
            else
            {
                // Graphics that change again while they are filled wait for the next pass.
                int count = _pending.Count;
                for (int i = 0; i < count; i++)
                {
                    var g = _pending[i];
                    g.Pending = false;
                    if (InDrawList(g) && g.Refresh(g.RootCanvas!.LaidOutScale, drawing)) changed = true;
                }
                _pending.RemoveRange(0, count);
            }
            if (Font.RebuildCount == rebuilds) break;
        }
        if (!drawing)
        {
            // Meshes stay current (text placement follows their fills); their screen copies, clips and batches wait for a frame that draws.
            _batchesDirty = true;
            return;
        }
        foreach (var m in _masks)
        {
            var before = m.Clip;
            m.UpdateClip();
            if (m.Clip != before) changed = true;
        }
        if (changed || _batchesDirty)
        {
            _batcher.Build(_drawList);
            _batchesDirty = false;
        }
    }

    /// <summary>The draw phase: the batches go to the backend.</summary>
    public void Draw() => _batcher.Submit(_runtime.Backend);

    private void FitToScreen(Canvas canvas)
    {
        if (canvas.Node is not RectNode node) return;
        float scale = canvas.ScaleFactor;
        canvas.LaidOutScale = scale > 0 ? scale : 1f;
        float w = Screen.Width, h = Screen.Height;
        var size = new Vector2(w / scale, h / scale);
        if (node.AnchorMin != Vector2.zero) node.AnchorMin = Vector2.zero;
        if (node.AnchorMax != Vector2.zero) node.AnchorMax = Vector2.zero;
        if (node.Pivot != new Vector2(0.5f, 0.5f)) node.Pivot = new Vector2(0.5f, 0.5f);
        if (node.SizeDelta != size) node.SizeDelta = size;
        var scale3 = new Vector3(scale, scale, 1);
        if (node.LocalScale != scale3) node.LocalScale = scale3;
        if (node.LocalRotation != Quaternion.identity) node.LocalRotation = Quaternion.identity;
        var centre = new Vector3(w / 2, h / 2, 0);
        if (node.Position != centre) node.Position = centre;
    }

    private bool InDrawList(Graphic g) => (uint)g.DrawIndex < (uint)_drawList.Count && ReferenceEquals(_drawList[g.DrawIndex], g);

    private void RebuildStructure()
    {
        _structureDirty = false;
        _batchesDirty = true;
        _allPending = true;
        foreach (var g in _groups) { g.Graphics.Clear(); _spareGroups.Add(g); }
        _groups.Clear();
        _drawList.Clear();
        _masks.Clear();
        _hierarchyCounter = 0;
        var roots = _runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Node, null, null);
        _groups.Sort(GroupOrder);
        _looseGraphics = false;
        foreach (var group in _groups)
            foreach (var g in group.Graphics)
            {
                g.DrawIndex = _drawList.Count;
                _drawList.Add(g);
                if (g.Node is not RectNode) _looseGraphics = true;
            }
    }

    private void Visit(Node node, DrawGroup? group, Mask? mask)
    {
        var o = node.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        // The object's canvas and mask apply to its own graphics, so they are found first.
        bool hasGraphic = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Canvas canvas)
            {
                if (canvas.IsActiveAndEnabled && (group == null || canvas.OverrideSorting))
                    group = NewGroup(canvas, group == null ? canvas : group.Root);
            }
            else if (c is Mask m)
            {
                if (m.IsActiveAndEnabled)
                {
                    m.ParentMask = mask;
                    _masks.Add(m);
                    mask = m;
                }
            }
            else if (c is Graphic) hasGraphic = true;
        }
        if (group != null && hasGraphic)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    g.ClipMask = mask;
                    g.RootCanvas = group.Root;
                    g.GroupCanvas = group.Canvas;
                    group.Graphics.Add(g);
                }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), group, mask);
    }

    private DrawGroup NewGroup(Canvas canvas, Canvas root)
    {
        DrawGroup group;
        if (_spareGroups.Count > 0) { group = _spareGroups[^1]; _spareGroups.RemoveAt(_spareGroups.Count - 1); }
        else group = new DrawGroup();
        group.Canvas = canvas;
        group.Root = root;
        group.Layer = SortingLayers.IndexOf(canvas.SortingLayerName);
        group.Order = canvas.SortingOrder;
        group.HierarchyIndex = _hierarchyCounter++;
        _groups.Add(group);
        return group;
    }

    private sealed class DrawGroup
    {
        public Canvas Canvas = null!;
        public Canvas Root = null!;
        public int Layer;
        public int Order;
        public int HierarchyIndex;
        public readonly List<Graphic> Graphics = new();
        public bool IsRoot => Canvas == Root;
    }
}
