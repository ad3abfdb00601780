namespace GameShell.Engine.Assets;

/// <summary>
/// Base of assets that are plain data (".asset": JSON with a "kind" naming the subclass and its fields).
/// Public fields and [Serialized] fields are what the file sets.
/// </summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{Name} ({GetType().Name})";
}
