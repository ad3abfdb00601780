namespace GameShell.Engine.Assets;

/// <summary>What an entry of a bundle holds; decides the object it loads as.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Template,
    Sound,
    Font,
    Data,
    Material,
    Manifest,
}
