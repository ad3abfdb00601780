using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>
/// Keeps one sprite on an object of a template, for scripts to read and swap. The engine's sprite-holder
/// data asset (a ".asset" file) is a different class; templates name this one, asset files that one.
/// </summary>
public class SpriteHolder : Component
{
    public Sprite? sprite;
}
