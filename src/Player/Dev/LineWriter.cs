using System.Text;

namespace GameShell.Player.Dev;

/// <summary>A text writer that hands every complete line to a callback (the builder's progress, into the game's log).</summary>
internal sealed class LineWriter : TextWriter
{
    private readonly Action<string> _line;
    private readonly StringBuilder _pending = new();

    public LineWriter(Action<string> line) => _line = line;

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            _line(_pending.ToString());
            _pending.Clear();
        }
        else if (value != '\r') _pending.Append(value);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && _pending.Length > 0) _line(_pending.ToString());
        _pending.Clear();
        base.Dispose(disposing);
    }
}
