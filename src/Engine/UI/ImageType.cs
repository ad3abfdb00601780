namespace GameShell.Engine.UI;

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine patches: the border stays at its pixel size, the middle stretches.</summary>
    Sliced = 1,
}
