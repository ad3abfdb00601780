using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>Collects the lines a child process prints, from its reader threads, and lets a test wait for one.</summary>
public sealed class LineCollector
{
    private readonly List<string> _lines = new();
    private bool _closed;

    public void Attach(Process process)
    {
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Add("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>A copy of every line so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Text => string.Join("\n", Lines);

    public int Count(Func<string, bool> predicate)
    {
        lock (_lines) return _lines.Count(predicate);
    }

    /// <summary>The first line, from <paramref name="from"/> on, that matches; throws with everything seen when none came in time or the output ended.</summary>
    public string WaitForLine(Func<string, bool> predicate, TimeSpan timeout, int from = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            for (int i = from; ; i++)
            {
                while (i >= _lines.Count)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (_closed || left <= TimeSpan.Zero)
                        throw new TimeoutException($"no matching line within {timeout}{(_closed ? " (output ended)" : "")}; output:\n{string.Join("\n", _lines)}");
                    Monitor.Wait(_lines, left);
                }
                if (predicate(_lines[i])) return _lines[i];
            }
        }
    }

    public string WaitForLine(string contains, TimeSpan timeout, int from = 0) =>
        WaitForLine(l => l.Contains(contains, StringComparison.Ordinal), timeout, from);

    private void Add(string? line)
    {
        lock (_lines)
        {
            // A null line is the end of the stream.
            if (line == null) _closed = true;
            else _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }
}
