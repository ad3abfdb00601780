using System.Globalization;

namespace GameShell.Net;

/// <summary>
/// Message ids as the scripts see them: decimal, at least six digits (42 is "000042", -42 is "-000042").
/// A game uses a few hundred ids, so each text is kept in a slot picked by the id's low bits instead of
/// being formatted for every message; an id that shares a slot with another simply takes it over.
/// </summary>
internal sealed class MessageIdText
{
    private const int Slots = 4096;
    private readonly int[] ids = new int[Slots];
    private readonly string?[] texts = new string?[Slots];

    public string Of(int id)
    {
        int slot = id & (Slots - 1);
        var text = texts[slot];
        if (text != null && ids[slot] == id) return text;
        text = id.ToString("D6", CultureInfo.InvariantCulture);
        ids[slot] = id;
        texts[slot] = text;
        return text;
    }
}
