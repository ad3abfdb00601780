using System.Diagnostics;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Drives the player's window on the X display as a user would: pointer, clicks and keys through xdotool,
/// typed text through the X test extension. Positions are given in the 1280x720 reference layout of the UI
/// and scaled to the window.
/// </summary>
public sealed class Xdo
{
    public const int ReferenceWidth = 1280, ReferenceHeight = 720;
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(15);

    // A held click: press and release some frames apart.
    private const string HoldSeconds = "0.12";

    private Xdo(long window, int width, int height)
    {
        Window = window;
        Width = width;
        Height = height;
    }

    public long Window { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The visible window named exactly <paramref name="name"/>, of process <paramref name="pid"/> when given;
    /// xdotool waits for it to appear, up to the time-out.
    /// </summary>
    public static Xdo FindWindow(string name, TimeSpan timeout, int? pid = null)
    {
        string[] byPid = pid is { } id ? ["--pid", id.ToString()] : [];
        var (code, output) = Run(timeout, ["search", "--sync", "--onlyvisible", .. byPid, "--name", $"^{name}$"]);
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (code != 0 || first == null || !long.TryParse(first.Trim(), out var window))
            throw new InvalidOperationException($"no visible window named '{name}': {output}");
        var geometry = Check("getwindowgeometry", "--shell", window.ToString())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        return new Xdo(window, int.Parse(geometry["WIDTH"]), int.Parse(geometry["HEIGHT"]));
    }

    /// <summary>Moves the pointer over the window at a reference-layout point (origin at the top left).</summary>
    public void MoveTo(int refX, int refY)
    {
        var (x, y) = ToWindow(refX, refY);
        Check("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString());
    }

    public void Click(int refX, int refY)
    {
        MoveTo(refX, refY);
        Check("mousedown", "1", "sleep", HoldSeconds, "mouseup", "1");
    }

    /// <summary>A tap: press and release with no pause between them, as a touchpad or `xdotool click` sends them.</summary>
    public void Tap(int refX, int refY, int times = 1)
    {
        MoveTo(refX, refY);
        Check("click", "--repeat", times.ToString(), "--delay", "1", "1");
    }

    /// <summary>Presses, holds for <paramref name="holdSeconds"/> and releases, <paramref name="times"/> times with the same pause between.</summary>
    public void PressAndRelease(int refX, int refY, int times, string holdSeconds)
    {
        MoveTo(refX, refY);
        var args = new List<string>();
        for (int i = 0; i < times; i++) args.AddRange(["mousedown", "1", "sleep", holdSeconds, "mouseup", "1", "sleep", holdSeconds]);
        Check([.. args]);
    }

    /// <summary>Presses and releases a key with no pause between them.</summary>
    public void KeyTap(string name)
    {
        Focus();
        Check("key", name);
    }

    /// <summary>Types text the keyboard map already has (Latin letters and digits) with no pause between the keys.</summary>
    public void TypeQuickly(string text)
    {
        Focus();
        Check("type", "--delay", "0", text);
    }

    /// <summary>Types text of any script into the window (see <see cref="XKeyboard"/>).</summary>
    public void Type(string text)
    {
        Focus();
        XKeyboard.Type(text);
    }

    /// <summary>Presses and releases a key by its X name ("Return", "BackSpace", "Escape").</summary>
    public void Key(string name)
    {
        Focus();
        Check("keydown", name, "sleep", HoldSeconds, "keyup", name);
    }

    /// <summary>The window's pixels as shown now, saved to <paramref name="path"/> as PNG and read back.</summary>
    public PngReader Screenshot(string path)
    {
        var image = XWindowCapture.Capture(Window, Width, Height);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        image.SavePng(path);
        return PngReader.Load(path);
    }

    /// <summary>
    /// Screenshots until one satisfies <paramref name="shows"/>: the game draws a change some frames after
    /// the event that caused it. The last screenshot stays at <paramref name="path"/> either way.
    /// </summary>
    public PngReader WaitForScreen(string path, Func<PngReader, bool> shows, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var png = Screenshot(path);
            if (shows(png)) return png;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the window did not show what was expected within {timeout}; see {path}");
            Thread.Sleep(100);
        }
    }

    public void Focus() => Check("windowfocus", Window.ToString());

    private (int X, int Y) ToWindow(int refX, int refY) =>
        ((int)Math.Round(refX * (double)Width / ReferenceWidth), (int)Math.Round(refY * (double)Height / ReferenceHeight));

    private static string Check(params string[] args)
    {
        var (code, output) = Run(CommandTimeout, args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
        return output;
    }

    private static (int Code, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
