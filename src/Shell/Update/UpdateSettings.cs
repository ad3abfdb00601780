using System.Globalization;
using GameShell.Resources;

namespace GameShell.Update;

/// <summary>
/// The hot update's settings in game_configs.dat: "update_url" (the served output folder of a newer build; none:
/// no update), "update_auto_max_bytes" (largest download fetched without the game asking, default 20 MiB),
/// "update_timeout" (seconds a request may wait for an answer or for more data, default 30), "update_retries"
/// (further tries of a failed request, default 3) and "update_retry_delay" (seconds before the first retry, doubling each time, default 1).
/// </summary>
internal sealed record UpdateSettings(string Url, long AutoMaxBytes, TimeSpan Timeout, int Retries, TimeSpan RetryDelay)
{
    public const long DefaultAutoMaxBytes = 20L << 20;

    public static UpdateSettings FromConfig() => new(
        GameConfig.Setting("update_url", "").Trim(),
        Number("update_auto_max_bytes", DefaultAutoMaxBytes),
        TimeSpan.FromSeconds(Number("update_timeout", 30.0)),
        (int)Number("update_retries", 3L),
        TimeSpan.FromSeconds(Number("update_retry_delay", 1.0)));

    private static long Number(string key, long fallback) =>
        long.TryParse(GameConfig.Setting(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;

    private static double Number(string key, double fallback) =>
        double.TryParse(GameConfig.Setting(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;
}
