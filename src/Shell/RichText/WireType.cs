namespace GameShell.RichText;

/// <summary>The kind of a line segment drawn across text.</summary>
public enum WireType
{
    UnderWire = 0,
    DeleteWire = 1,
}
