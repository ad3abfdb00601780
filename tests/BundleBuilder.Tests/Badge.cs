using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.BundleBuilder.Tests;

/// <summary>A component that templates of the test game put on their objects.</summary>
public sealed class Badge : Behaviour
{
    public Sprite? icon;
    public string title = "";
}
