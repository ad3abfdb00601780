using GameShell.Engine.Core;
namespace GameShell.Engine.UI;

/// <summary>The named sorting layers in drawing order; "Default" is always there. Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static readonly RuntimeLocal<string[]> _namesLocal = new(() => [Default]);
    private static string[] _names { get => _namesLocal.Value; set => _namesLocal.Value = value; }

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Sets the layer order, back to front; "Default" is added first when missing.</summary>
    public static void Define(params string[] names)
    {
        _names = Array.IndexOf(names, Default) >= 0 ? (string[])names.Clone() : [Default, .. names];
    }

    /// <summary>The drawing position of a layer name.</summary>
    public static int IndexOf(string? name)
    {
        int i = name == null ? -1 : Array.IndexOf(_names, name);
        return i >= 0 ? i : Array.IndexOf(_names, Default);
    }
}
