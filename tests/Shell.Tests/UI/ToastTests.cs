/*
 * Runs the toast messages from loading their template to returning their objects for reuse. Init
 * must come before Show: it starts the manager's loading coroutine and steps frames until the
 * template is there. Show then puts a toast at the front of the static toastList, and stepping the
 * game moves, fades and removes it. Tests read that list and the toast's nodes to check order,
 * place, look and reuse.
 */
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Scene;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class ToastTests : IDisposable
{
    private readonly UiGame _game = new();

    /// <summary>
    /// These fields are static and outlive the game, so a template or toast left here would reach
    /// the next test and break the one that expects nothing loaded.
    /// </summary>
    public void Dispose()
    {
        ToastManager.TOAST_SKIN = null;
        ToastManager.toastList.Clear();
        ToastManager.parent = null;
        ToastManager.toastTransparent = null;
        _game.Dispose();
    }

    private static ToastManager Toasts => ToastManager.Instance;

    private void Init()
    {
        _game.Run("TimeManager.Instance:StartTask(ToastManager.Instance:Init())");
        _game.StepUntil(() => ToastManager.TOAST_SKIN != null);
    }

    /// <summary>
    /// Turns the height into a slot number, one slot being the toast's own height plus a gap of 2.
    /// The newest toast ends up at 1 and older ones at 2, 3 and so on.
    /// </summary>
    private static float Place(ToastItem toast) => toast.Node.LocalPosition.y / (toast.image!.RectNode.Rect.height + 2);

    [Fact]
    public void Before_the_template_is_loaded_nothing_is_shown()
    {
        // Show reports the missing template in the error log and returns; it does not throw.
        Toasts.Show("hello", 0, 1);

        Assert.Contains(_game.Errors, e => e.Contains("toast未初始化"));
        Assert.Empty(ToastManager.toastList);
    }

    [Fact]
    public void Loading_takes_the_template_from_its_bundle_and_closes_the_bundle()
    {
        Init();

        Assert.Same(_game.UI.root!.Find("ToastParent"), ToastManager.parent);
        Assert.Equal("ToastTransparent", ToastManager.toastTransparent!.Name);
        Assert.True(ObjectPoolManager.Instance!.IsExistPool(ToastManager.TOAST_POOL));
        // The bundle is closed although the pool stays, so toasts made later do not depend on it
        // being open.
        Assert.DoesNotContain(GameShell.Engine.Assets.Bundle.AllLoaded, b => b.Name.Contains("toastitem"));
    }

    [Fact]
    public void Toasts_stack_newest_lowest_and_close_up_only_when_the_next_one_arrives()
    {
        Init();
        _game.Run("ToastManager.Instance:Show('first', 0, 1)");
        Toasts.Show("second", 0, 5);
        Toasts.Show("<color=ff0000ff>third</color>", 2, 5);
        // The newest toast is at index 0, so the list runs against the order of the calls.
        var (first, second, third) = (ToastManager.toastList[2], ToastManager.toastList[1], ToastManager.toastList[0]);
        _game.Step(10);

        Assert.Equal([3f, 2f, 1f], new[] { Place(first), Place(second), Place(third) });
        Assert.Same(ToastManager.parent, third.Node.Parent);
        Assert.Equal("second", second.richTxt!.text);
        // The background follows the text's preferred size with 10 added in both directions.
        Assert.Equal(new Vector2(second.richTxt.preferredWidth + 10, second.richTxt.preferredHeight + 10), second.image!.RectNode.SizeDelta);

        _game.Step(30);
        // Only the first toast has the short duration of 1. It leaves from the top slot, so the
        // others keep slots 2 and 1 until the next toast pushes them up.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal([third, second], ToastManager.toastList);
        Assert.Equal([2f, 1f], new[] { Place(second), Place(third) });

        Toasts.Show("fourth", 0, 5);
        _game.Step(10);
        // The fourth message reuses the object that the first one gave back.
        Assert.Same(first, ToastManager.toastList[0]);
        Assert.Equal([3f, 2f, 1f], new[] { Place(second), Place(third), Place(first) });
    }

    [Fact]
    public void A_fading_toast_leaves_when_its_fade_ends_and_its_object_comes_back_opaque()
    {
        Init();
        Toasts.Show("fading", 1, 0.5f);
        var toast = ToastManager.toastList[0];

        // Eight frames fall inside the fade of 0.5, so image and text must both be partly
        // transparent; ten more take it past the end.
        _game.Step(8);
        Assert.InRange(toast.image!.Color.a, 0.05f, 0.95f);
        Assert.InRange(toast.richTxt!.color.a, 0.05f, 0.95f);
        _game.Step(10);
        Assert.Empty(ToastManager.toastList);
        Assert.False(toast.SceneObject.ActiveSelf);

        Toasts.Show("plain", 0, 5);
        // Being the same object, it would still carry the faded alpha if the colours were not
        // restored for the new message.
        Assert.Same(toast, ToastManager.toastList[0]);
        Assert.Equal(ToastItem.imageColor, toast.image.Color);
        Assert.Equal(1f, toast.richTxt.color.a);
    }

    [Fact]
    public void A_special_style_uses_its_own_look_and_hides_the_plain_one_until_it_leaves()
    {
        Init();
        Toasts.Show("special", 3, 0.5f);
        var toast = ToastManager.toastList[0];
        var plain = toast.Node.Find("Plain")!.SceneObject;
        var special = toast.Node.Find("Special0")!.SceneObject;
        // Style 3 is the first special look and uses index 0 of the style lists and the node
        // Special0.
        var label = toast.styleTextList[0];

        Assert.False(plain.ActiveSelf);
        Assert.True(special.ActiveSelf);
        Assert.Equal("special", label.Text);
        // Special looks add 40 to the width, where the plain one adds 10.
        Assert.Equal(new Vector2(label.PreferredWidth + 40, label.PreferredHeight + 10), toast.styleImageList[0].RectNode.SizeDelta);

        _game.Step(20);
        Assert.Empty(ToastManager.toastList);
        Assert.False(special.ActiveSelf);
        // The text and the chosen style image are cleared on leaving, so a reused object does not
        // start with the old look.
        Assert.Equal("", label.Text);
        Assert.Null(toast.styleImg);
    }

    [Fact]
    public void A_style_beyond_the_templates_looks_is_an_error_for_the_caller_and_leaves_no_toast_behind()
    {
        Init();
        _game.Run("ToastManager.Instance:Show('before', 0, 5)");
        var before = ToastManager.toastList[0];

        // The template has just one special look, so style 4 has nothing to use. The exception
        // passes through the Lua call to the caller.
        var error = Assert.ThrowsAny<Exception>(() => _game.Run("ToastManager.Instance:Show('too far', 4, 1)"));
        _game.Run("ToastManager.Instance:Show('after', 0, 5)");
        _game.Step(10);

        Assert.Contains("no style 4", error.Message);
        Assert.Equal(["after", "before"], ToastManager.toastList.Select(t => t.richTxt!.text));
        // Slot 2 shows that only one toast was placed below it; a leftover of the failed call
        // would have pushed it to 3.
        Assert.Equal(2f, Place(before));
    }
}
