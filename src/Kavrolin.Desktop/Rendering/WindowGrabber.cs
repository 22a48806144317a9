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
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetImageFn(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int DestroyImageFn(IntPtr image);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SyncFn(IntPtr display, int discard);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandlerFn(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr SetErrorHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetGeometryFn(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    const int ZPixmap = 2;
    const ulong AllPlanes = ~0UL;

    readonly GetCurrentFn getDisplay, getDrawable;
    readonly GetImageFn getImage;
    readonly DestroyImageFn destroyImage;
    readonly SyncFn sync;
    readonly SetErrorHandlerFn setErrorHandler;
    readonly GetGeometryFn getGeometry;

    static int errors;
    static readonly ErrorHandlerFn CountError = (_, _) => { Interlocked.Increment(ref errors); return 0; };
    static readonly IntPtr CountErrorPointer = Marshal.GetFunctionPointerForDelegate(CountError);

    WindowGrabber(IntPtr gl, IntPtr x11)
    {
        getDisplay = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDisplay"));
        getDrawable = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDrawable"));
        getImage = Marshal.GetDelegateForFunctionPointer<GetImageFn>(NativeLibrary.GetExport(x11, "XGetImage"));
        destroyImage = Marshal.GetDelegateForFunctionPointer<DestroyImageFn>(NativeLibrary.GetExport(x11, "XDestroyImage"));
        sync = Marshal.GetDelegateForFunctionPointer<SyncFn>(NativeLibrary.GetExport(x11, "XSync"));
        setErrorHandler = Marshal.GetDelegateForFunctionPointer<SetErrorHandlerFn>(NativeLibrary.GetExport(x11, "XSetErrorHandler"));
        getGeometry = Marshal.GetDelegateForFunctionPointer<GetGeometryFn>(NativeLibrary.GetExport(x11, "XGetGeometry"));
    }

    /// <summary>Why the last <see cref="Grab"/> gave nothing: the window had another size than the frame (it
    /// was being resized from outside), or the server refused.</summary>
    public bool LastWasResizing { get; private set; }

    /// <summary>Null (with one log line) where there is no GLX window to read (another platform, EGL, Wayland).</summary>
    public static WindowGrabber? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                Log.Info("The window's pixels cannot be read (no libGL or libX11)");
                return null;
            }
            var g = new WindowGrabber(gl, x11);
            if (g.getDisplay() == IntPtr.Zero || g.getDrawable() == IntPtr.Zero)
            {
                Log.Info("The window's pixels cannot be read (no current GLX drawable)");
                return null;
            }
            return g;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"The window's pixels cannot be read ({ex.Message})");
            return null;
        }
    }

    /// <summary>
    /// The window's pixels as RGBA rows from the top, or null when the server refused (the window is
    /// unmapped or smaller than asked for).
    /// </summary>
    public byte[]? Grab(int width, int height)
    {
        var display = getDisplay();
        var drawable = getDrawable();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
        int before = Volatile.Read(ref errors);
        var previous = setErrorHandler(CountErrorPointer);
        IntPtr image = IntPtr.Zero;
        bool sized;
        try
        {
            sync(display, 0);
            // A window resized from outside since the frame was made cannot show it; that is no fault of presenting.
            sized = HasSize(display, drawable, width, height);
            if (sized) image = getImage(display, drawable, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            sync(display, 0);
            sized = sized && HasSize(display, drawable, width, height);
        }
        finally
        {
            setErrorHandler(previous);
        }
        LastWasResizing = !sized;
        if (image == IntPtr.Zero || !sized || Volatile.Read(ref errors) != before)
        {
            if (image != IntPtr.Zero) destroyImage(image);
            return null;
        }
        try { return ToRgba(image, width, height); }
        finally { destroyImage(image); }
    }

    bool HasSize(IntPtr display, IntPtr drawable, int width, int height) =>
        getGeometry(display, drawable, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && w == width && h == height;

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
