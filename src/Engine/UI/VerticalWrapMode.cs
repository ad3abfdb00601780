namespace GameShell.Engine.UI;

/// <summary>What text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit completely are not drawn.</summary>
    Truncate = 0,
    /// <summary>Every line is drawn.</summary>
    Overflow = 1,
}
