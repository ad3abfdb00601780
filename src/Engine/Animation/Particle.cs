namespace GameShell.Engine.Animation;

/// <summary>One live particle, in the local space of its system's node.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}
