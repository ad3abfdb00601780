namespace GameShell.Engine.UI;

/// <summary>
/// A picture cut from a texture: a rectangle in texture pixels (origin at the bottom left of the texture),
/// the border widths used when it is drawn sliced, and a pivot (fractions of its size).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, SpriteBorder border = default, string name = "", Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        Name = name;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite showing a whole texture.</summary>
    public static Sprite Whole(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), default, name);

    public Texture Texture { get; }
    public Rect Rect { get; }
    public SpriteBorder Border { get; }
    public string Name { get; }
    public Vector2 Pivot { get; }

    /// <summary>Texture coordinates of the rectangle's bottom-left corner.</summary>
    public Vector2 UvMin => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height);

    /// <summary>Texture coordinates of the rectangle's top-right corner.</summary>
    public Vector2 UvMax => new(Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);

    public override string ToString() => $"{Name} (Sprite {Rect})";
}
