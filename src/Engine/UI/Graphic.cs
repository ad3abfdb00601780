namespace GameShell.Engine.UI;

/// <summary>
/// Something drawn on a canvas. It fills a mesh in its own space when marked dirty (or when its rectangle
/// changes); the UI pipeline moves the mesh to the screen, batches it with its neighbours and draws it with
/// <see cref="MainTexture"/>. Graphics draw in hierarchy order inside their canvas's draw group.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized] private Color _color = Color.white;
    [Serialized] private bool _raycastTarget = true;

    private readonly MeshBuilder _mesh = new();
    private Vertex[] _world = new Vertex[4];
    private int _worldCount;
    private bool _meshDirty = true;
    private bool _worldStale = true;
    private int _seenVersion = -1;
    private Rect _filledRect;
    private float _refreshScale;
    private RectNode? _rectNode;

    /// <summary>Where the graphic sits in the frame's draw list (larger is in front), as of the last structure rebuild.</summary>
    internal int DrawIndex = -1;
    /// <summary>The mask that clips this graphic, as of the last structure rebuild.</summary>
    internal Mask? ClipMask;
    /// <summary>The root canvas this graphic draws on, as of the last structure rebuild.</summary>
    internal Canvas? RootCanvas;
    /// <summary>The canvas whose draw group this graphic is in, as of the last structure rebuild.</summary>
    internal Canvas? GroupCanvas;
    /// <summary>The screen bounds of the last transformed mesh.</summary>
    internal Rect WorldBounds;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer hit tests can stop on this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The texture the mesh is drawn with.</summary>
    public virtual Texture MainTexture => Texture.White;

    public RectNode RectNode => RectNodeOrNull() ?? throw new InvalidOperationException($"'{Name}' has a graphic but no rectangle node.");

    /// <summary>The canvas this graphic is drawn with: the nearest enabled one above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>The mesh as last filled, in local space.</summary>
    public MeshBuilder Mesh => _mesh;

    /// <summary>Asks for a new mesh fill before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        Changed();
    }

    /// <summary>Whether the graphic is on its UI pipeline's list of graphics to look at in the next layout pass.</summary>
    internal bool Pending;

    /// <summary>Puts the graphic on its UI pipeline's list for the next layout pass: its mesh or its node changed.</summary>
    internal void Changed()
    {
        if (Pending || SceneObject is not { } owner) return;
        Pending = true;
        owner.Runtime.Ui.Pending(this);
    }

    /// <summary>Fills the mesh in this node's space; <see cref="RectNode.Rect"/> gives the area to cover.</summary>
    protected abstract void OnPopulateMesh(MeshBuilder mesh);

    /// <summary>Whether the mesh must be filled again after the node moved or was scaled (checked only then).</summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>Whether the screen position of the mesh is rounded to whole pixels (keeps text crisp).</summary>
    protected virtual bool PixelSnap => false;

    /// <summary>The graphic's own hit test of a screen point; masks and the raycast-target switch are checked by the raycaster.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectNode.ContainsScreenPoint(screenPoint);

    internal ReadOnlySpan<Vertex> WorldVertices => _world.AsSpan(0, _worldCount);
    internal ReadOnlySpan<int> Indices => _mesh.Indices;

    /// <summary>The scale of the root canvas: the UI pipeline passes it during a refresh, otherwise it is looked up.</summary>
    protected float CanvasScale()
    {
        if (_refreshScale > 0) return _refreshScale;
        float s = Canvas?.ScaleFactor ?? 1f;
        return s > 0 ? s : 1f;
    }

    /// <summary>
    /// Refills the mesh if needed and, for a frame that draws, moves it to the screen; true when anything
    /// changed. Without <paramref name="toScreen"/> the screen copy waits for the next frame that draws.
    /// </summary>
    internal bool Refresh(float canvasScale, bool toScreen)
    {
        // Most graphics are as they were last frame; the pipeline asks every one of them every frame.
        if (!_meshDirty && !(toScreen && _worldStale) && RectNodeOrNull() is { } node && node.Version == _seenVersion) return false;
        _refreshScale = canvasScale;
        try { return Refresh(toScreen); }
        finally { _refreshScale = 0; }
    }

    // A component never changes its object, nor an object its node.
    private RectNode? RectNodeOrNull() => _rectNode ??= Node as RectNode;

    private bool Refresh(bool toScreen)
    {
        var node = RectNodeOrNull();
        int version = node?.Version ?? _seenVersion + 1;
        if (!_meshDirty && version == _seenVersion && !(toScreen && _worldStale)) return false;
        var rect = node?.Rect ?? default;
        if (_meshDirty || rect != _filledRect || IsMeshStale())
        {
            _meshDirty = false;
            _filledRect = rect;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
        }
        _seenVersion = node?.Version ?? version;
        _worldStale = !toScreen;
        if (toScreen) TransformToScreen();
        return true;
    }

    private void TransformToScreen()
    {
        var local = _mesh.Vertices;
        if (_world.Length < local.Length) _world = new Vertex[System.Math.Max(local.Length, _world.Length * 2)];
        var m = Node.LocalToWorld;
        float snapX = 0, snapY = 0;
        if (PixelSnap) { snapX = MathF.Round(m.M41) - m.M41; snapY = MathF.Round(m.M42) - m.M42; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float tx = m.M41 + snapX, ty = m.M42 + snapY;
        for (int i = 0; i < local.Length; i++)
        {
            ref readonly var v = ref local[i];
            float lx = v.Position.x, ly = v.Position.y, lz = v.Position.z;
            float x = lx * m.M11 + ly * m.M21 + lz * m.M31 + tx;
            float y = lx * m.M12 + ly * m.M22 + lz * m.M32 + ty;
            float z = lx * m.M13 + ly * m.M23 + lz * m.M33 + m.M43;
            _world[i] = new Vertex(new Vector3(x, y, z), v.Color, v.Uv);
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (y < y0) y0 = y;
            if (y > y1) y1 = y;
        }
        _worldCount = local.Length;
        WorldBounds = local.Length == 0 ? default : Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The colour of a vertex: the graphic's colour times a tint.</summary>
    protected Color32 Tint(Color tint) => (_color * tint).ToColor32();

    protected override void OnEnable()
    {
        RectNodeOrNull()?.Follow(this, true);
        SetVerticesDirty();
        SceneObject.Runtime.Ui.MarkStructureChanged();
    }

    protected override void OnDisable()
    {
        RectNodeOrNull()?.Follow(this, false);
        SceneObject.Runtime.Ui.MarkStructureChanged();
    }
}
