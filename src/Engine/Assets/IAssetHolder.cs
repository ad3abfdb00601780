namespace GameShell.Engine.Assets;

/// <summary>Something outside the scene that keeps loaded assets (a cache); what it holds is not released.</summary>
public interface IAssetHolder
{
    IEnumerable<object?> HeldAssets { get; }
}
