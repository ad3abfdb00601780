namespace GameShell.Engine.Assets;

/// <summary>
/// A game's "version" setting: whole numbers separated by dots ("3", "1.4.2"), compared part by part with
/// missing parts counting as 0, so "1.4" equals "1.4.0" and "1.10" is above "1.9". An empty text is version 0.
/// </summary>
public readonly record struct GameVersion(int[] Parts) : IComparable<GameVersion>
{
    public static readonly GameVersion Zero = new([0]);

    public static bool TryParse(string? text, out GameVersion version)
    {
        version = Zero;
        if (string.IsNullOrWhiteSpace(text)) return true;
        var pieces = text.Trim().Split('.');
        var parts = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit) || !int.TryParse(pieces[i], out parts[i])) return false;
        version = new GameVersion(parts);
        return true;
    }

    /// <summary>The version of a setting's text; a text that is no version throws <see cref="FormatException"/> naming it.</summary>
    public static GameVersion Parse(string? text) =>
        TryParse(text, out var version) ? version : throw new FormatException($"'{text}' is not a version (whole numbers separated by dots)");

    public int CompareTo(GameVersion other)
    {
        for (int i = 0; i < System.Math.Max(Parts.Length, other.Parts.Length); i++)
        {
            int a = i < Parts.Length ? Parts[i] : 0, b = i < other.Parts.Length ? other.Parts[i] : 0;
            if (a != b) return a.CompareTo(b);
        }
        return 0;
    }

    public bool Equals(GameVersion other) => CompareTo(other) == 0;

    public override int GetHashCode() => Parts.Reverse().SkipWhile(p => p == 0).Aggregate(17, (h, p) => h * 31 + p);

    public static bool operator <(GameVersion a, GameVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(GameVersion a, GameVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(GameVersion a, GameVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(GameVersion a, GameVersion b) => a.CompareTo(b) >= 0;

    public override string ToString() => string.Join('.', Parts);
}
