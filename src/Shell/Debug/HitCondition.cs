using System.Globalization;

namespace GameShell.Debug;

/// <summary>
/// When a breakpoint whose condition holds may stop, by how often it was hit: "N" or "==N" the N-th hit only,
/// "&gt;=N", "&gt;N", "&lt;=N", "&lt;N", and "%N" every N-th hit.
/// </summary>
public sealed class HitCondition
{
    private readonly string _op;
    private readonly long _n;

    private HitCondition(string op, long n)
    {
        _op = op;
        _n = n;
    }

    /// <summary>Parses a client's hit condition; null with a reason when it is none of the accepted forms.</summary>
    public static HitCondition? Parse(string text, out string? error)
    {
        error = null;
        var t = text.Trim();
        foreach (var op in new[] { "==", ">=", "<=", ">", "<", "%", "" })
        {
            if (!t.StartsWith(op, StringComparison.Ordinal)) continue;
            if (long.TryParse(t[op.Length..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (op != "%" || n > 0))
                return new HitCondition(op.Length == 0 ? "==" : op, n);
            break;
        }
        error = $"hit condition \"{text}\" is not a number of hits (N, ==N, >=N, >N, <=N, <N or %N)";
        return null;
    }

    public bool Allows(long hits) => _op switch
    {
        "==" => hits == _n,
        ">=" => hits >= _n,
        "<=" => hits <= _n,
        ">" => hits > _n,
        "<" => hits < _n,
        _ => hits % _n == 0,
    };
}
