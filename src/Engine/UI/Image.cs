using GameShell.Engine.Assets;

namespace GameShell.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) drawn over the rectangle, simple or sliced.</summary>
public class Image : Graphic, ILayoutElement
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private bool _preserveAspect;
    [Serialized] private bool _fillCenter = true;
    [Serialized] private Material? _material;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    /// <summary>
    /// The image's material. Drawing uses the sprite's texture; the material's other properties are for
    /// components that animate them (an emote's playback speed).
    /// </summary>
    public Material? Material { get => _material; set { if (_material != value) { _material = value; SetMaterialDirty(); } } }

    /// <summary>Tells the image that its material or the material's properties changed.</summary>
    public void SetMaterialDirty() => SetVerticesDirty();

    public override Texture MainTexture => _sprite?.Texture ?? Texture.White;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => _sprite?.Rect.width ?? 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => _sprite?.Rect.height ?? 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) RectNode.Size = _sprite.Rect.size;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = RectNode.Rect;
        var color = Tint(Color.white);
        if (_sprite == null)
        {
            mesh.AddQuad(rect.min, rect.max, color, Vector2.zero, Vector2.one);
            return;
        }
        if (_type == ImageType.Sliced && !_sprite.Border.IsZero) AddSliced(mesh, rect, color);
        else
        {
            if (_preserveAspect) rect = FitAspect(rect, _sprite.Rect.size);
            mesh.AddQuad(rect.min, rect.max, color, _sprite.UvMin, _sprite.UvMax);
        }
    }

    private static Rect FitAspect(Rect rect, Vector2 size)
    {
        if (size.x <= 0 || size.y <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float aspect = size.x / size.y;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) / 2, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) / 2, rect.width, h);
    }

    private void AddSliced(MeshBuilder mesh, Rect rect, Color32 color)
    {
        var s = _sprite!;
        var b = s.Border;
        // Borders wider than the rectangle shrink together so the two sides meet.
        float kx = b.Left + b.Right > rect.width && b.Left + b.Right > 0 ? rect.width / (b.Left + b.Right) : 1f;
        float ky = b.Bottom + b.Top > rect.height && b.Bottom + b.Top > 0 ? rect.height / (b.Bottom + b.Top) : 1f;
        Span<float> xs = [rect.xMin, rect.xMin + b.Left * kx, rect.xMax - b.Right * kx, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + b.Bottom * ky, rect.yMax - b.Top * ky, rect.yMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        var r = s.Rect;
        Span<float> us = [r.xMin / tw, (r.xMin + b.Left) / tw, (r.xMax - b.Right) / tw, r.xMax / tw];
        Span<float> vs = [r.yMin / th, (r.yMin + b.Bottom) / th, (r.yMax - b.Top) / th, r.yMax / th];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }
}
