using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.RichText;

/// <summary>Gives an animated emote's image its own copy of the speed-driven material, at resting speed.</summary>
public sealed class AnimEmoteMat : Behaviour
{
    public Material? OriginalMat;
    public float clickSpeed = 2;
    public float normalSpeed;
    public Image? image;

    protected override void Awake()
    {
        if (OriginalMat == null || image == null) return;
        var copy = new Material(OriginalMat);
        if (copy.HasProperty(Material.SpeedProperty)) copy.SetFloat(Material.SpeedProperty, normalSpeed);
        image.Material = copy;
        image.SetMaterialDirty();
    }
}
