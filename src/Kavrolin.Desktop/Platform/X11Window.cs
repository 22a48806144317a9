using System.Runtime.InteropServices;
using Kavrolin.Desktop.Rendering;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The game's X11 window as the X server sees it: its real geometry, and a move and resize that does
/// not wait for a window manager. Where none runs, nobody acts on a full-screen request, so the host
/// sizes the window itself.
/// </summary>
sealed class X11Window
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int MoveResizeFn(IntPtr display, IntPtr window, int x, int y, uint width, uint height);

    readonly GlxWindow glx;
    readonly MoveResizeFn moveResize;

    X11Window(GlxWindow glx)
    {
        this.glx = glx;
        moveResize = GlxWindow.Export<MoveResizeFn>(glx.X11, "XMoveResizeWindow");
    }

    /// <summary>Null where the window is not an X11 window with a current GLX context.</summary>
    public static X11Window? TryCreate() => GlxWindow.TryGet("sizing the window itself") is { } glx ? new X11Window(glx) : null;

    /// <summary>The window's place on the screen and its size, as the server has them now.</summary>
    public (int x, int y, int width, int height)? Geometry() => glx.Geometry();

    public void MoveResize(int x, int y, int width, int height)
    {
        moveResize(glx.Display, glx.Window, x, y, (uint)width, (uint)height);
        glx.Sync();
    }
}
