namespace GameShell.Resources;

/// <summary>An operation that ends with one asset.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public object? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
