using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// The GL context's own X11 connection and window (glXGetCurrentDisplay / glXGetCurrentDrawable), with
/// the few Xlib calls the host makes on them: a round trip to the server, the window's geometry, and
/// X errors counted while a call runs instead of ending the program through Xlib's default handler.
/// Loaded once; null where there is no current GLX context (another platform, EGL, Wayland).
/// </summary>
sealed class GlxWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SyncFn(IntPtr display, int discard);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandlerFn(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr SetErrorHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetGeometryFn(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetAttributesFn(IntPtr display, IntPtr window, IntPtr attributes);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int TranslateFn(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);

    readonly GetCurrentFn getDisplay, getDrawable;
    readonly SyncFn sync;
    readonly SetErrorHandlerFn setErrorHandler;
    readonly GetGeometryFn getGeometry;
    readonly TranslateFn translate;
    readonly GetAttributesFn getAttributes;

    static int errors;
    static readonly ErrorHandlerFn CountError = (_, _) => { Interlocked.Increment(ref errors); return 0; };
    static readonly IntPtr CountErrorPointer = Marshal.GetFunctionPointerForDelegate(CountError);

    GlxWindow(IntPtr gl, IntPtr x11)
    {
        GL = gl;
        X11 = x11;
        getDisplay = Export<GetCurrentFn>(gl, "glXGetCurrentDisplay");
        getDrawable = Export<GetCurrentFn>(gl, "glXGetCurrentDrawable");
        sync = Export<SyncFn>(x11, "XSync");
        setErrorHandler = Export<SetErrorHandlerFn>(x11, "XSetErrorHandler");
        getGeometry = Export<GetGeometryFn>(x11, "XGetGeometry");
        translate = Export<TranslateFn>(x11, "XTranslateCoordinates");
        getAttributes = Export<GetAttributesFn>(x11, "XGetWindowAttributes");
    }

    /// <summary>The libGL and libX11 handles, for the callers' own exports.</summary>
    public IntPtr GL { get; }
    public IntPtr X11 { get; }

    public static T Export<T>(IntPtr library, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));

    static GlxWindow? current;
    static bool tried;

    /// <summary>The context's window, or null (with one log line naming <paramref name="purpose"/>).</summary>
    public static GlxWindow? TryGet(string purpose)
    {
        if (!tried)
        {
            tried = true;
            current = Load();
        }
        if (current == null || current.Display == IntPtr.Zero || current.Window == IntPtr.Zero)
        {
            Log.Info($"No GLX window for {purpose}");
            return null;
        }
        return current;
    }

    static GlxWindow? Load()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            return new GlxWindow(gl, x11);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"The GL context's X11 window cannot be reached ({ex.Message})");
            return null;
        }
    }

    public IntPtr Display => getDisplay();
    public IntPtr Window => getDrawable();

    /// <summary>Waits until the server has handled every request sent before.</summary>
    public void Sync() => sync(Display, 0);

    /// <summary>Runs <paramref name="call"/> and a round trip with X errors counted; true when none came.</summary>
    public bool WithoutErrors(Action call)
    {
        int before = Volatile.Read(ref errors);
        var previous = setErrorHandler(CountErrorPointer);
        try
        {
            call();
            sync(Display, 0);
        }
        finally
        {
            setErrorHandler(previous);
        }
        return Volatile.Read(ref errors) == before;
    }

    /// <summary>The window's size as the server has it now.</summary>
    public (int width, int height)? Size() =>
        getGeometry(Display, Window, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 ? ((int)w, (int)h) : null;

    // XWindowAttributes on a 64-bit system: map_state is the int at byte 92; IsViewable is 2.
    const int MapStateOffset = 92, IsViewable = 2;

    /// <summary>The window is mapped and can be seen (not hidden or unmapped from outside).</summary>
    public bool Viewable()
    {
        var attributes = Marshal.AllocHGlobal(256);
        try { return getAttributes(Display, Window, attributes) != 0 && Marshal.ReadInt32(attributes, MapStateOffset) == IsViewable; }
        finally { Marshal.FreeHGlobal(attributes); }
    }

    /// <summary>The window's place on the screen and its size.</summary>
    public (int x, int y, int width, int height)? Geometry()
    {
        var display = Display;
        var window = Window;
        sync(display, 0);
        if (getGeometry(display, window, out var root, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
        if (translate(display, window, root, 0, 0, out int x, out int y, out _) == 0) return null;
        return (x, y, (int)w, (int)h);
    }
}
