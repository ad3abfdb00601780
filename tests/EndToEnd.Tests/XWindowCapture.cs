using System.Runtime.InteropServices;
using GameShell.Engine.Rendering;

namespace GameShell.EndToEnd.Tests;

/// <summary>Copies what another process's window shows on the X display, as the user sees it at this moment.</summary>
public static class XWindowCapture
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    // The leading fields of Xlib's XImage that a 24/32-bit true-colour read needs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public IntPtr Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
    }

    public static RgbaImage Capture(long window, int width, int height)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        try
        {
            var image = XGetImage(display, (ulong)window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"cannot read window 0x{window:x}");
            try { return Convert(Marshal.PtrToStructure<XImageHead>(image)); }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(display); }
    }

    private static RgbaImage Convert(XImageHead h)
    {
        if (h.BitsPerPixel != 32 || h.RedMask != 0xff0000 || h.GreenMask != 0xff00 || h.BlueMask != 0xff)
            throw new NotSupportedException($"X image of {h.BitsPerPixel} bits per pixel, masks {h.RedMask:x}/{h.GreenMask:x}/{h.BlueMask:x}");
        var row = new byte[h.BytesPerLine];
        var pixels = new byte[h.Width * h.Height * 4];
        for (int y = 0; y < h.Height; y++)
        {
            Marshal.Copy(h.Data + y * h.BytesPerLine, row, 0, row.Length);
            for (int x = 0; x < h.Width; x++)
            {
                // Little-endian 0x00RRGGBB words: blue, green, red, unused.
                int s = x * 4, d = (y * h.Width + x) * 4;
                pixels[d] = row[s + 2]; pixels[d + 1] = row[s + 1]; pixels[d + 2] = row[s]; pixels[d + 3] = 255;
            }
        }
        return new RgbaImage(h.Width, h.Height, pixels);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);
}
