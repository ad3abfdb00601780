using System.Numerics;
using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>Keeps a particle effect inside the rectangle mask above it: the mask's corners go to the particle material's clip rectangle, again whenever the enclosing scroll view moves.</summary>
public class ParticleMask : Behaviour
{
    public Mask? mask;
    public Material? mt;

    private readonly Engine.Math.Vector3[] _corners = new Engine.Math.Vector3[4];
    private ScrollView? _scrollView;

    protected override void Start()
    {
        mt = GetComponent<ParticleSystem>()?.Renderer?.Material;
        mask = Node.Parent == null ? null : Mask.NearestAbove(Node.Parent);
        if (mask == null) return;
        _scrollView = GetComponentInParent<ScrollView>();
        _scrollView?.OnValueChanged.AddListener(OnScrolled);
        setClip();
    }

    protected override void OnDestroy() => _scrollView?.OnValueChanged.RemoveListener(OnScrolled);

    public void setClip()
    {
        if (mask == null || mt == null) return;
        mask.RectNode.GetWorldCorners(_corners);
        mt.SetVector(ParticleSystemRenderer.ClipRectProperty, new Vector4(_corners[0].x, _corners[0].y, _corners[2].x, _corners[2].y));
        mt.SetFloat(ParticleSystemRenderer.UseClipRectProperty, 1f);
    }

    private void OnScrolled(Engine.Math.Vector2 _) => setClip();
}
