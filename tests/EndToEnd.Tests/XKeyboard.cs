using System.Runtime.InteropServices;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Types text of any script into the focused window through the X test extension. Each character's keysym
/// is bound to a spare keycode for the whole text, before the first key and until the window has read the
/// last: remapping one scratch keycode per character, as xdotool does, now and then loses a character when
/// the window reads the key after the mapping has moved on.
/// </summary>
public static class XKeyboard
{
    private static readonly TimeSpan MappingSettle = TimeSpan.FromMilliseconds(150), KeyHold = TimeSpan.FromMilliseconds(30);
    private static readonly TimeSpan KeyGap = TimeSpan.FromMilliseconds(40), ReadTail = TimeSpan.FromMilliseconds(300);

    public static void Type(string text)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        try
        {
            var spare = SpareKeycodes(display);
            if (spare.Count == 0) throw new InvalidOperationException("the X keyboard map has no spare keycode to type with");
            var runes = text.EnumerateRunes().Select(r => r.Value).ToList();
            // As many different characters at a time as there are spare keycodes.
            for (int start = 0; start < runes.Count;)
            {
                var bound = new Dictionary<int, int>();
                int end = start;
                while (end < runes.Count && (bound.ContainsKey(runes[end]) || bound.Count < spare.Count))
                {
                    bound.TryAdd(runes[end], spare[bound.Count]);
                    end++;
                }
                TypeBound(display, runes.GetRange(start, end - start), bound);
                start = end;
            }
        }
        finally { XCloseDisplay(display); }
    }

    private static void TypeBound(IntPtr display, List<int> runes, Dictionary<int, int> keycodeOf)
    {
        foreach (var (rune, keycode) in keycodeOf)
            XChangeKeyboardMapping(display, keycode, 2, [Keysym(rune), Keysym(rune)], 1);
        XSync(display, false);
        try
        {
            Thread.Sleep(MappingSettle);
            foreach (var rune in runes)
            {
                XTestFakeKeyEvent(display, (uint)keycodeOf[rune], true, 0);
                XSync(display, false);
                Thread.Sleep(KeyHold);
                XTestFakeKeyEvent(display, (uint)keycodeOf[rune], false, 0);
                XSync(display, false);
                Thread.Sleep(KeyGap);
            }
            Thread.Sleep(ReadTail);
        }
        finally
        {
            foreach (var keycode in keycodeOf.Values) XChangeKeyboardMapping(display, keycode, 2, [0, 0], 1);
            XSync(display, false);
        }
    }

    // Latin-1 characters are their own keysyms; every other one is 0x01000000 plus its code point.
    private static ulong Keysym(int rune) => rune is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF ? (ulong)rune : 0x01000000UL | (uint)rune;

    private static List<int> SpareKeycodes(IntPtr display)
    {
        XDisplayKeycodes(display, out int min, out int max);
        var map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out int perKeycode);
        try
        {
            var spare = new List<int>();
            for (int keycode = min; keycode <= max; keycode++)
            {
                bool empty = true;
                for (int k = 0; k < perKeycode && empty; k++)
                    empty = Marshal.ReadInt64(map, ((keycode - min) * perKeycode + k) * sizeof(long)) == 0;
                if (empty) spare.Add(keycode);
            }
            return spare;
        }
        finally { XFree(map); }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);

    [DllImport("libX11.so.6")]
    private static extern int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, ulong[] keysyms, int count);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
