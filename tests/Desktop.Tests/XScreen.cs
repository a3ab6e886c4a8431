using System.Runtime.InteropServices;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// Reads a window's pixels back from the X server (what the display shows, not what the game meant to draw): the
/// window's rectangle of the root window, so a window manager's frame or a window partly off the screen fails
/// with a message instead of an X error.
/// </summary>
public static class XScreen
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);
    [DllImport(Lib)] private static extern bool XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int dx, out int dy, out IntPtr child);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    private static volatile int _errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr e)
    {
        _errors++;
        return 0;
    }

    /// <summary>A picture as RGB bytes, rows top to bottom.</summary>
    public sealed record Picture(int Width, int Height, byte[] Rgb)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }

        /// <summary>The share of pixels that are pure black.</summary>
        public double BlackShare()
        {
            long black = 0;
            for (int i = 0; i < Rgb.Length; i += 3)
                if (Rgb[i] == 0 && Rgb[i + 1] == 0 && Rgb[i + 2] == 0) black++;
            return black / (double)(Width * Height);
        }
    }

    /// <summary>The client area of window <paramref name="window"/> (decimal id) on <paramref name="display"/> as shown now.</summary>
    public static unsafe Picture Read(string display, string window)
    {
        IntPtr dpy = XOpenDisplay(display);
        Assert.True(dpy != IntPtr.Zero, $"cannot open display {display}");
        XSetErrorHandler(&OnError);
        int errorsBefore = _errors;
        try
        {
            var win = (IntPtr)long.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            IntPtr root = XDefaultRootWindow(dpy);
            (int w, int h) = Size(dpy, win);
            (int rw, int rh) = Size(dpy, root);
            Assert.True(XTranslateCoordinates(dpy, win, root, 0, 0, out int x, out int y, out _), "window not on the screen");
            Assert.True(x >= 0 && y >= 0 && x + w <= rw && y + h <= rh, $"window {w}x{h} at {x},{y} is not wholly on the {rw}x{rh} screen");
            IntPtr image = XGetImage(dpy, root, x, y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
            Assert.True(image != IntPtr.Zero && _errors == errorsBefore, "XGetImage failed");
            try
            {
                var rgb = new byte[w * h * 3];
                // XImage: width, height, xoffset, format, data, byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad,
                // depth, bytes_per_line, bits_per_pixel, then the red, green and blue masks.
                var p = (byte*)image;
                byte* data = *(byte**)(p + 16);
                int stride = *(int*)(p + 44), bpp = *(int*)(p + 48);
                bool bgrx = bpp == 32 && *(int*)(p + 24) == 0 && *(ulong*)(p + 56) == 0xFF0000;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        int o = (row * w + col) * 3;
                        if (bgrx)
                        {
                            byte* px = data + row * stride + col * 4;
                            (rgb[o], rgb[o + 1], rgb[o + 2]) = (px[2], px[1], px[0]);
                        }
                        else
                        {
                            ulong v = XGetPixel(image, col, row);
                            (rgb[o], rgb[o + 1], rgb[o + 2]) = ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                        }
                    }
                return new Picture(w, h, rgb);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    private static (int W, int H) Size(IntPtr dpy, IntPtr window)
    {
        // XWindowAttributes opens with int x, y, width, height; the whole struct is under 256 bytes.
        IntPtr buf = Marshal.AllocHGlobal(256);
        try
        {
            Assert.True(XGetWindowAttributes(dpy, window, buf) != 0, "no such window");
            return (Marshal.ReadInt32(buf, 8), Marshal.ReadInt32(buf, 12));
        }
        finally
        {
            Marshal.FreeHGlobal(buf);
        }
    }

    /// <summary>A PNG file (the game's --screenshot) as a picture.</summary>
    public static Picture FromPng(string file)
    {
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
        return new Picture(img.Width, img.Height, img.Data);
    }

    /// <summary>The share of pixels where any channel of the two pictures differs by more than <paramref name="tolerance"/>.</summary>
    public static double DifferingShare(Picture a, Picture b, int tolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long differ = 0;
        for (int i = 0; i < a.Rgb.Length; i += 3)
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) > tolerance || Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) > tolerance
                || Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > tolerance) differ++;
        return differ / (double)(a.Width * a.Height);
    }
}
