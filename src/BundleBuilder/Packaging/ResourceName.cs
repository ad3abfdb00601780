namespace GameShell.BundleBuilder.Packaging;

/// <summary>A Windows resource's type, name or language key: a number or a string (strings sort first, as stored).</summary>
public readonly record struct ResourceName(ushort Id, string? Text) : IComparable<ResourceName>
{
    public static ResourceName Of(ushort id) => new(id, null);

    public int CompareTo(ResourceName other) => (Text, other.Text) switch
    {
        (null, null) => Id.CompareTo(other.Id),
        (null, _) => 1,
        (_, null) => -1,
        _ => string.CompareOrdinal(Text, other.Text),
    };

    public override string ToString() => Text ?? Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
