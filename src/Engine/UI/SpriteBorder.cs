namespace GameShell.Engine.UI;

/// <summary>The widths in pixels of a sprite's fixed edges when it is drawn sliced (nine patches).</summary>
public readonly struct SpriteBorder : IEquatable<SpriteBorder>
{
    public SpriteBorder(float left, float bottom, float right, float top)
    {
        Left = left;
        Bottom = bottom;
        Right = right;
        Top = top;
    }

    public float Left { get; }
    public float Bottom { get; }
    public float Right { get; }
    public float Top { get; }
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;

    public bool Equals(SpriteBorder other) => Left == other.Left && Bottom == other.Bottom && Right == other.Right && Top == other.Top;
    public override bool Equals(object? obj) => obj is SpriteBorder b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Left, Bottom, Right, Top);
    public static bool operator ==(SpriteBorder a, SpriteBorder b) => a.Equals(b);
    public static bool operator !=(SpriteBorder a, SpriteBorder b) => !a.Equals(b);
}
