namespace GameShell.RichText;

/// <summary>
/// An embedded emote, picture or icon: the loaded image or template and its display size. x and y are
/// first the pen position on the line, then the centre in the component's space.
/// </summary>
public sealed class AssetData
{
    public string assetPath;
    public int aType;
    public object? obj;
    public float x;
    public float y;
    public float width;
    public float height;

    public AssetData(string assetPath, int aType, object? obj, float width, float height)
    {
        this.assetPath = assetPath;
        this.aType = aType;
        this.obj = obj;
        this.width = width;
        this.height = height;
    }
}
