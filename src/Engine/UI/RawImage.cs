namespace GameShell.Engine.UI;

/// <summary>A texture drawn over the rectangle, showing the part given by a UV rectangle.</summary>
public class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture MainTexture => _texture ?? Rendering.Texture.White;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture != null) RectNode.Size = new Vector2(_texture.Width * _uvRect.width, _texture.Height * _uvRect.height);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = RectNode.Rect;
        mesh.AddQuad(rect.min, rect.max, Tint(Color.white), _uvRect.min, _uvRect.max);
    }
}
