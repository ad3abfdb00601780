using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;
using GameShell.Timers;

namespace GameShell.UI;

/// <summary>
/// One toast on screen: lays out its text, sizes its background to it, and goes back to the toast pool after
/// its stay time (style 1 fades out over it instead). Styles 3 and above use the template's special looks.
/// </summary>
public class ToastItem : Behaviour
{
    private const int FadeStyle = 1;
    private const int FirstSpecialStyle = 3;
    private const float Padding = 10f;
    private const float Gap = 2f;

    private static readonly RuntimeLocal<Color> _imageColorLocal = new(() => new(0.2f, 0.2f, 0.2f, 1f));
    /// <summary>The background colour of the plain styles.</summary>
    public static Color imageColor { get => _imageColorLocal.Value; set => _imageColorLocal.Value = value; }
    private static readonly RuntimeLocal<Vector2> _vLocal = new(() => default!);
    /// <summary>The size last computed for a toast.</summary>
    public static Vector2 v { get => _vLocal.Value; set => _vLocal.Value = value; }

    public Image? image;
    public GameShell.RichText.RichText? richTxt;
    public Image[] styleImageList = [];
    public Label[] styleTextList = [];
    public int[] styleImageWidth = [];
    public Label? styleTxt;
    public Image? styleImg;

    /// <summary>The highest style this toast's looks can show.</summary>
    public int LastStyle => FirstSpecialStyle - 1 + System.Math.Min(styleImageList.Length, System.Math.Min(styleTextList.Length, styleImageWidth.Length));

    /// <summary>Whether this toast has a look for the style: the plain ones, or a special one of its arrays.</summary>
    public bool HasStyle(int style) => style <= LastStyle;

    public void InitToast(string content, int style, float stayTime)
    {
        if (style >= FirstSpecialStyle)
        {
            int k = style - FirstSpecialStyle;
            styleImg = styleImageList[k];
            styleTxt = styleTextList[k];
            ParentOf(image)?.SetActive(false);
            ParentOf(styleImg)?.SetActive(true);
            styleTxt.Text = content;
            v = new Vector2(styleTxt.PreferredWidth + styleImageWidth[k], styleTxt.PreferredHeight + Padding);
            styleImg.RectNode.SizeDelta = v;
        }
        else
        {
            styleTxt = null;
            richTxt!.text = content;
            v = new Vector2(richTxt.preferredWidth + Padding, richTxt.preferredHeight + Padding);
            ParentOf(image)?.SetActive(true);
            image!.RectNode.SizeDelta = v;
            // Also undoes the fade of an earlier use of this object.
            image.Color = imageColor;
            richTxt.color = Color.white;
            if (style == FadeStyle)
            {
                Fade(stayTime);
                return;
            }
        }
        TimeManager.Instance!.AddDelay(SceneObject.Name, stayTime, ClearItemCallback, 1);
    }

    /// <summary>Fades the background and the text out over the stay time; the toast goes when the background's fade ends.</summary>
    public void Fade(float stayTime)
    {
        image!.FadeTo(0f, stayTime).OnComplete(ClearItem);
        var text = richTxt!;
        Tween.ToAlpha(() => text.color, c => text.color = c, 0f, stayTime).SetTarget(text);
    }

    /// <summary>Moves the toast to stack place <paramref name="place"/> (1 is the lowest) above the toast parent.</summary>
    public void Move(float speed, float place) => Node.MoveLocalYTo((image!.RectNode.Rect.height + Gap) * place, speed);

    public void ClearItem()
    {
        if (styleImg != null)
        {
            ParentOf(styleImg)?.SetActive(false);
            if (styleTxt != null) styleTxt.Text = string.Empty;
            styleImg = null;
            styleTxt = null;
        }
        ToastManager.Instance.ClearItem(this);
        Scene.ObjectPoolManager.Instance!.Push(ToastManager.TOAST_POOL, SceneObject);
    }

    public void ClearItemCallback(object[] arguments) => ClearItem();

    private static SceneObject? ParentOf(Component? component) => component?.Node.Parent?.SceneObject;
}
