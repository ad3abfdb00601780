using System.Globalization;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Timers;

namespace GameShell.RichText;

/// <summary>
/// Marks an asset child of a rich-text component. For a voice-message link it raises the speed of the
/// text's animated emote for the length of the message.
/// </summary>
public sealed class AssetIdentify : Behaviour
{
    public const string voiceData = "voiceData";
    private const string SpeedProperty = Material.SpeedProperty;

    public int emoteType;
    public float oldSpeed = 2;
    public Image? image;
    // The sprite or template the child shows, so the rich text can keep it for the same asset.
    internal object? source;

    /// <summary>A link argument "voiceData_id_seconds" plays the emote fast for that many seconds.</summary>
    public void OnLinkClick(PointerEventData eventData, string arg)
    {
        var parts = arg.Split('_');
        if (parts.Length != 3 || parts[0] != voiceData ||
            !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)) return;
        var anim = Node.Parent?.SceneObject.GetComponentInChildren<AnimEmoteMat>();
        if (anim == null) return;
        image = anim.GetComponent<Image>();
        if (image == null) return;
        if (image.Material?.HasProperty(SpeedProperty) != true && anim.OriginalMat != null)
        {
            image.Material = new Material(anim.OriginalMat);
            image.SetMaterialDirty();
        }
        if (image.Material?.HasProperty(SpeedProperty) != true) return;
        oldSpeed = anim.normalSpeed;
        image.Material.SetFloat(SpeedProperty, anim.clickSpeed);
        Refresh(image);
        var timers = TimeManager.Instance;
        if (timers == null) return;
        timers.RemoveDelay(ResetSpeed);
        timers.AddDelay("AssetIdentify.OnPointerClick", seconds, ResetSpeed, 1);
    }

    public void ResetSpeed(object[] param)
    {
        if (image == null || image.Material == null) return;
        image.Material.SetFloat(SpeedProperty, oldSpeed);
        Refresh(image);
    }

    public void OnStopPlayVoice(object[] param) => ResetSpeed(param);

    // Switching the image off and on makes the changed material show.
    private static void Refresh(Image image)
    {
        image.Enabled = false;
        image.Enabled = true;
    }
}
