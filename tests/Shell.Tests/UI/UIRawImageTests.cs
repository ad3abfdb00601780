using GameShell.Engine.Core;
using GameShell.Engine.Rendering;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class UIRawImageTests : IDisposable
{
    private readonly UiGame _game = new();
    private readonly Texture _placeholder = new(1, 1, [0, 0, 0, 0], "transparent");
    private readonly UIRawImage _image;

    public UIRawImageTests()
    {
        UIRawImage.transparentTex = null;
        _image = _game.AddRect("Picture", 64, 64).AddComponent<UIRawImage>();
        _image.Texture = _placeholder;
    }

    public void Dispose()
    {
        UIRawImage.transparentTex = null;
        _game.Dispose();
    }

    private void LoadAtOnce() => SerializedFields.Find(typeof(UIRawImage), "syncLoad")!.SetValue(_image, true);

    [Theory]
    [InlineData("Pictures/sky.jpg", 8, 8)]
    [InlineData("Pictures/sun.png", 6, 4)]
    public void A_picture_is_read_and_shown_at_its_size(string path, int width, int height)
    {
        LoadAtOnce();

        _image.imagePath = path;

        Assert.Equal((width, height), (_image.Texture!.Width, _image.Texture.Height));
        Assert.Same(_placeholder, UIRawImage.transparentTex);
    }

    [Fact]
    public void The_same_path_loads_once_and_a_new_one_replaces_the_old_picture()
    {
        LoadAtOnce();
        _image.imagePath = "Pictures/sun.png";
        var sun = _image.Texture!;

        _image.imagePath = "Pictures/sun.png";
        _image.RefreshTexture();
        Assert.Same(sun, _image.Texture);

        _image.imagePath = "Pictures/sky.jpg";
        Assert.NotSame(sun, _image.Texture);
        Assert.True(sun.IsDisposed);

        _image.imagePath = "";
        Assert.Same(_placeholder, _image.Texture);
    }

    [Fact]
    public void In_the_background_the_picture_arrives_in_a_later_frame()
    {
        _image.imagePath = "Pictures/sky.jpg";
        Assert.Same(_placeholder, _image.Texture);

        _game.StepUntil(() => _image.Texture != _placeholder);

        Assert.Equal(8, _image.Texture!.Width);
        // The centre pixel of the sky picture is its blue.
        var c = _image.Texture.Image.GetPixel(4, 4);
        Assert.InRange(c.b, 220, 255);
        Assert.InRange(c.r, 30, 70);
    }

    [Theory]
    [InlineData("Pictures/broken.png")]
    [InlineData("Pictures/none.png")]
    public void What_is_no_picture_shows_the_placeholder(string path)
    {
        LoadAtOnce();
        _image.imagePath = "Pictures/sun.png";

        _image.imagePath = path;

        Assert.Same(_placeholder, _image.Texture);
    }

    [Fact]
    public void Dispose_gives_the_picture_back_and_forgets_the_path()
    {
        LoadAtOnce();
        _image.imagePath = "Pictures/sun.png";
        var sun = _image.Texture!;

        _image.Dispose();

        Assert.Same(_placeholder, _image.Texture);
        Assert.True(sun.IsDisposed);
        _image.RefreshTexture();
        Assert.NotSame(_placeholder, _image.Texture);
    }
}
