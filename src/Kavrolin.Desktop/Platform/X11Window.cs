using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The game's X11 window as the X server sees it: its real geometry, and a move and resize that does
/// not wait for a window manager. Where none runs, nobody acts on a full-screen request, so the host
/// sizes the window itself. Reached through the GL context's own display connection.
/// </summary>
sealed class X11Window
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetGeometryFn(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int TranslateFn(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int MoveResizeFn(IntPtr display, IntPtr window, int x, int y, uint width, uint height);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SyncFn(IntPtr display, int discard);

    readonly GetCurrentFn getDisplay, getDrawable;
    readonly GetGeometryFn getGeometry;
    readonly TranslateFn translate;
    readonly MoveResizeFn moveResize;
    readonly SyncFn sync;

    X11Window(IntPtr gl, IntPtr x11)
    {
        getDisplay = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDisplay"));
        getDrawable = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDrawable"));
        getGeometry = Marshal.GetDelegateForFunctionPointer<GetGeometryFn>(NativeLibrary.GetExport(x11, "XGetGeometry"));
        translate = Marshal.GetDelegateForFunctionPointer<TranslateFn>(NativeLibrary.GetExport(x11, "XTranslateCoordinates"));
        moveResize = Marshal.GetDelegateForFunctionPointer<MoveResizeFn>(NativeLibrary.GetExport(x11, "XMoveResizeWindow"));
        sync = Marshal.GetDelegateForFunctionPointer<SyncFn>(NativeLibrary.GetExport(x11, "XSync"));
    }

    /// <summary>Null where the window is not an X11 window with a current GLX context.</summary>
    public static X11Window? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            var w = new X11Window(gl, x11);
            return w.getDisplay() == IntPtr.Zero || w.getDrawable() == IntPtr.Zero ? null : w;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"The X11 window cannot be reached ({ex.Message}); full screen is left to the window manager");
            return null;
        }
    }

    /// <summary>The window's place on the screen and its size, as the server has them now.</summary>
    public (int x, int y, int width, int height)? Geometry()
    {
        var display = getDisplay();
        var window = getDrawable();
        if (display == IntPtr.Zero || window == IntPtr.Zero) return null;
        sync(display, 0);
        if (getGeometry(display, window, out var root, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
        if (translate(display, window, root, 0, 0, out int x, out int y, out _) == 0) return null;
        return (x, y, (int)w, (int)h);
    }

    public void MoveResize(int x, int y, int width, int height)
    {
        var display = getDisplay();
        var window = getDrawable();
        if (display == IntPtr.Zero || window == IntPtr.Zero) return;
        moveResize(display, window, x, y, (uint)width, (uint)height);
        sync(display, 0);
    }
}
