namespace GameShell.Engine.Math;

/// <summary>A rotation; angles are in degrees at the API, as scripts expect.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation applying z, then x, then y, in degrees.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        var q = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, ey * Deg)
              * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, ex * Deg)
              * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, ez * Deg);
        return From(q);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): y * x * z order.
            float sinX = 2f * (w * x - y * z);
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            return new Vector3(Wrap(ex / Deg), Wrap(ey / Deg), Wrap(ez / Deg));
        }
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return MathF.Abs(deg - 360f) < 1e-3f ? 0f : deg;
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());

    public static Vector3 operator *(Quaternion q, Vector3 v) =>
        Vector3.From(System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    internal readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public readonly bool Equals(Quaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
}
