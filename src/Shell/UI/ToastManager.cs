using System.Collections;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Resources;
using GameShell.Scene;

namespace GameShell.UI;

/// <summary>
/// Short messages over the UI that stack upwards as new ones arrive and leave after their stay time. The toast
/// template is loaded once by <see cref="Init"/>; toast objects come from a pool and go back to it.
/// </summary>
public sealed class ToastManager : Singleton<ToastManager>
{
    public const string TOAST_POOL = "ToastTransparentPool";
    private const string ParentName = "ToastParent";
    private const string PoolTemplateName = "ToastTransparent";

    private static readonly RuntimeLocal<List<ToastItem>> _toastListLocal = new(() => new());
    /// <summary>Toasts on screen, newest first.</summary>
    public static List<ToastItem> toastList { get => _toastListLocal.Value; set => _toastListLocal.Value = value; }
    private static readonly RuntimeLocal<float> _moveSpeedLocal = new(() => 0.2f);
    /// <summary>Seconds a toast takes to move to its new place.</summary>
    public static float MOVE_SPEED { get => _moveSpeedLocal.Value; set => _moveSpeedLocal.Value = value; }
    private static readonly RuntimeLocal<string> _toastItemPathLocal = new(() => "Cameras/ToastItem.tmpl");
    public static string TOAST_ITEM_PATH { get => _toastItemPathLocal.Value; set => _toastItemPathLocal.Value = value; }
    private static readonly RuntimeLocal<Template?> _toastSkinLocal = new(() => default!);
    public static Template? TOAST_SKIN { get => _toastSkinLocal.Value; set => _toastSkinLocal.Value = value; }
    private static readonly RuntimeLocal<Node?> _parentLocal = new(() => default!);
    public static Node? parent { get => _parentLocal.Value; set => _parentLocal.Value = value; }
    private static readonly RuntimeLocal<SceneObject?> _toastTransparentLocal = new(() => default!);
    public static SceneObject? toastTransparent { get => _toastTransparentLocal.Value; set => _toastTransparentLocal.Value = value; }

    /// <summary>Loads the toast template and makes the toast pool; run it as a per-frame task.</summary>
    public IEnumerator Init()
    {
        parent = UIManager.Instance.FindRootNode(ParentName);
        var assetsPath = ResourceUtil.PackagePathToAssetsPath(TOAST_ITEM_PATH);
        var request = ResourceManager.Instance!.LoadFileAsync(TOAST_ITEM_PATH, null, null, true, ResourceLocation.Auto);
        while (!request.isDone) yield return null;
        var bundle = request.assetbundle;
        TOAST_SKIN = bundle?.LoadAsset(assetsPath) as Template;
        if (TOAST_SKIN != null)
        {
            toastTransparent = TOAST_SKIN.Instantiate();
            toastTransparent.Name = PoolTemplateName;
            ObjectPoolManager.Instance!.CreatePool(TOAST_POOL, toastTransparent, null);
        }
        bundle?.Unload(false);
        request.Dispose();
    }

    /// <summary>Shows a toast at the bottom of the stack and moves the older ones up one place each.</summary>
    public void Show(string content, int style, float stayTime)
    {
        if (TOAST_SKIN == null)
        {
            Log.Error("toast未初始化");
            return;
        }
        // Checked before anything is taken or listed, so that a bad style leaves no dead toast behind.
        if (toastTransparent?.GetComponent<ToastItem>() is { } look && !look.HasStyle(style))
            throw new ArgumentOutOfRangeException(nameof(style), style, $"the toast template has no style {style}; it has 0 to {look.LastStyle}");
        var toast = ObjectPoolManager.Instance!.Pop(TOAST_POOL);
        ObjectUtil.SetParent(toast.Node, parent, false);
        var item = toast.GetComponent<ToastItem>()!;
        toastList.Insert(0, item);
        item.InitToast(content, style, stayTime);
        for (int i = 0; i < toastList.Count; i++) toastList[i].Move(MOVE_SPEED, i + 1);
    }

    public void ClearItem(ToastItem item) => toastList.Remove(item);
}
