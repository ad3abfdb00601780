using System.Globalization;

namespace GameShell.Net;

/// <summary>
/// Message ids as the scripts see them: decimal, at least six digits (42 is "000042", -42 is "-000042").
/// A game uses a few hundred ids, so their texts are kept instead of being formatted for every message;
/// past <see cref="Capacity"/> distinct ids, new ones are formatted each time.
/// </summary>
internal sealed class MessageIdText
{
    internal const int Capacity = 4096;
    private readonly Dictionary<int, string> texts = new();

    public string Of(int id)
    {
        if (texts.TryGetValue(id, out var text)) return text;
        text = id.ToString("D6", CultureInfo.InvariantCulture);
        if (texts.Count < Capacity) texts.Add(id, text);
        return text;
    }
}
