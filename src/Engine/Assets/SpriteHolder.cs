using GameShell.Engine.UI;

namespace GameShell.Engine.Assets;

/// <summary>A data asset that holds one sprite, so a sprite can be requested under a path of its own.</summary>
public sealed class SpriteHolder : DataAsset
{
    public Sprite? sprite;
}
