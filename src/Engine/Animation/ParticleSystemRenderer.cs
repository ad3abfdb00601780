using GameShell.Engine.Assets;
using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads of the material's texture,
/// fading out over their lives, on the canvas like any graphic. A frame animation, when given, plays over
/// each particle's life. When the material's "_UseClipRect" is 1, particles whose centre lies outside its
/// "_ClipRect" (screen x min, y min, x max, y max) are not drawn, which keeps effects inside scroll views.
/// </summary>
public sealed class ParticleSystemRenderer : Graphic
{
    public const string ClipRectProperty = "_ClipRect";
    public const string UseClipRectProperty = "_UseClipRect";

    [Serialized] private Material? _material;
    [Serialized] private AnimationClip? _textureSheet;
    [Serialized] private bool _fadeOut = true;
    [Serialized] private string _sortingLayerName = "Default";
    [Serialized] private int _sortingOrder;

    private Material? _instance;

    /// <summary>The material as authored, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _instance = null; SetVerticesDirty(); }
    }

    /// <summary>This renderer's own copy of the material, made on first use, so its properties can change alone.</summary>
    public Material? Material => _instance ??= _material == null ? null : new Material(_material);

    public AnimationClip? TextureSheet { get => _textureSheet; set { _textureSheet = value; SetVerticesDirty(); } }
    public bool FadeOut { get => _fadeOut; set { _fadeOut = value; SetVerticesDirty(); } }
    public string SortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    public override Texture MainTexture => (_instance ?? _material)?.MainTexture ?? _textureSheet?.Frames.FirstOrDefault()?.Texture ?? Texture.White;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (GetComponent<ParticleSystem>() is not { } system) return;
        var material = _instance ?? _material;
        bool clip = material != null && material.GetFloat(UseClipRectProperty) == 1f;
        var clipRect = clip ? material!.GetVector(ClipRectProperty) : default;
        foreach (var p in system.Particles)
        {
            if (clip)
            {
                var world = Node.TransformPoint(new Vector3(p.Position.x, p.Position.y, 0f));
                if (world.x < clipRect.X || world.y < clipRect.Y || world.x > clipRect.Z || world.y > clipRect.W) continue;
            }
            float life = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            var tint = system.StartColor;
            if (_fadeOut) tint.a *= 1f - life;
            var (uvMin, uvMax) = _textureSheet?.FrameAt(life * _textureSheet.Length, loop: false) is { } frame
                ? (frame.UvMin, frame.UvMax)
                : (Vector2.zero, Vector2.one);
            var half = new Vector2(p.Size / 2f, p.Size / 2f);
            mesh.AddQuad(p.Position - half, p.Position + half, Tint(tint), uvMin, uvMax);
        }
    }
}
