using GameShell.Util;

namespace GameShell.Resources;

/// <summary>
/// The key=value settings of game_configs.dat, read once on first use and kept for the process. A failed
/// read reaches the first caller; the store then stays empty and is never read again.
/// </summary>
public sealed class ConfigStore
{
    private readonly Func<string> _readText;
    private Dictionary<string, string>? _values;

    public ConfigStore(Func<string> readText) => _readText = readText;

    /// <summary>The value of the key, or the empty text.</summary>
    public string Get(string key) => Values().TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>The value of the key, or <paramref name="fallback"/> when it is missing or empty.</summary>
    public string Get(string key, string fallback)
    {
        var value = Get(key);
        return value.Length > 0 ? value : fallback;
    }

    private Dictionary<string, string> Values()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        StringUtil.StringToDict(_readText(), _values);
        return _values;
    }
}
