using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// Reads the pixels the X server holds for the game's window (XGetImage on the GL context's own
/// display connection, after an XSync, so every present sent before is in them). This is what the
/// player sees, unlike the back buffer, which hides every fault of presenting.
/// </summary>
sealed class WindowGrabber
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetImageFn(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int DestroyImageFn(IntPtr image);

    const int ZPixmap = 2;
    const ulong AllPlanes = ~0UL;

    readonly GlxWindow glx;
    readonly GetImageFn getImage;
    readonly DestroyImageFn destroyImage;

    WindowGrabber(GlxWindow glx)
    {
        this.glx = glx;
        getImage = GlxWindow.Export<GetImageFn>(glx.X11, "XGetImage");
        destroyImage = GlxWindow.Export<DestroyImageFn>(glx.X11, "XDestroyImage");
    }

    /// <summary>Null (with one log line) where there is no GLX window to read (another platform, EGL, Wayland).</summary>
    public static WindowGrabber? TryCreate() => GlxWindow.TryGet("reading the window's pixels") is { } glx ? new WindowGrabber(glx) : null;

    /// <summary>Why the last <see cref="Grab"/> gave nothing: the window had another size than the frame (it
    /// was being resized from outside), or the server refused.</summary>
    public bool LastWasResizing { get; private set; }

    /// <summary>The last <see cref="Grab"/> found the window unmapped (hidden from outside): there is nothing to read.</summary>
    public bool LastWasHidden { get; private set; }

    /// <summary>Whether the window still has this size now (after a round trip to the server).</summary>
    public bool StillSized(int width, int height)
    {
        if (glx.Display == IntPtr.Zero || glx.Window == IntPtr.Zero) return false;
        bool same = false;
        bool clean = glx.WithoutErrors(() =>
        {
            glx.Sync();
            same = glx.Size() == (width, height);
        });
        return clean && same;
    }

    /// <summary>
    /// The window's pixels as RGBA rows from the top, or null when the server refused (the window is
    /// unmapped or smaller than asked for).
    /// </summary>
    public byte[]? Grab(int width, int height)
    {
        if (glx.Display == IntPtr.Zero || glx.Window == IntPtr.Zero) return null;
        IntPtr image = IntPtr.Zero;
        bool sized = false, hidden = false;
        bool clean = glx.WithoutErrors(() =>
        {
            glx.Sync();
            // A window resized from outside since the frame was made cannot show it; that is no fault of presenting.
            sized = glx.Size() == (width, height);
            hidden = !glx.Viewable();
            sized = sized && !hidden;
            if (sized) image = getImage(glx.Display, glx.Window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            glx.Sync();
            sized = sized && glx.Size() == (width, height);
        });
        LastWasResizing = !sized && !hidden;
        LastWasHidden = hidden;
        if (image == IntPtr.Zero || !sized || !clean)
        {
            if (image != IntPtr.Zero) destroyImage(image);
            return null;
        }
        try { return ToRgba(image, width, height); }
        finally { destroyImage(image); }
    }

    // The fields of Xlib's XImage that are read here, at their offsets on a 64-bit system.
    static byte[]? ToRgba(IntPtr image, int width, int height)
    {
        int w = Marshal.ReadInt32(image, 0), h = Marshal.ReadInt32(image, 4);
        var data = Marshal.ReadIntPtr(image, 16);
        int byteOrder = Marshal.ReadInt32(image, 24);
        int bytesPerLine = Marshal.ReadInt32(image, 44), bitsPerPixel = Marshal.ReadInt32(image, 48);
        ulong red = (ulong)Marshal.ReadInt64(image, 56), green = (ulong)Marshal.ReadInt64(image, 64), blue = (ulong)Marshal.ReadInt64(image, 72);
        if (w != width || h != height || bitsPerPixel != 32 || byteOrder != 0 || data == IntPtr.Zero) return null;
        if (red != 0xFF0000 || green != 0xFF00 || blue != 0xFF) return null;
        var rgba = new byte[width * height * 4];
        var row = new byte[bytesPerLine];
        for (int y = 0; y < height; y++)
        {
            Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
            int o = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                // Little-endian 0x00RRGGBB: B, G, R, unused.
                rgba[o + 4 * x] = row[4 * x + 2];
                rgba[o + 4 * x + 1] = row[4 * x + 1];
                rgba[o + 4 * x + 2] = row[4 * x];
                rgba[o + 4 * x + 3] = 255;
            }
        }
        return rgba;
    }
}
