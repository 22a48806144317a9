using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// Presents part of a frame on a software renderer under X11: GLX_MESA_copy_sub_buffer copies a
/// rectangle of the back buffer to the window, and the back buffer keeps its pixels, so a frame in
/// which only a little changed is drawn and sent only where it changed. On a software renderer every
/// pixel drawn or sent costs processor time; with a GPU the ordinary swap is cheap and keeps vsync,
/// so this is used only where the renderer is software.
/// </summary>
sealed class GlxPresenter
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetProcFn([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr QueryExtensionsFn(IntPtr display, int screen);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int DefaultScreenFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void CopySubBufferFn(IntPtr display, IntPtr drawable, int x, int y, int width, int height);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandlerFn(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr SetErrorHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SyncFn(IntPtr display, int discard);

    readonly GetCurrentFn getDisplay, getDrawable;
    readonly CopySubBufferFn copy;
    readonly SetErrorHandlerFn setErrorHandler;
    readonly SyncFn sync;

    // An X error during a partial copy (some servers refuse one, for instance right after the window
    // changed size) would end the program through Xlib's default handler. While a copy runs, errors
    // are counted here instead; the presenter then gives up and every frame is swapped whole.
    static int copyErrors;
    static readonly ErrorHandlerFn CountError = (_, _) => { Interlocked.Increment(ref copyErrors); return 0; };
    static readonly IntPtr CountErrorPointer = Marshal.GetFunctionPointerForDelegate(CountError);

    GlxPresenter(GetCurrentFn getDisplay, GetCurrentFn getDrawable, CopySubBufferFn copy, SetErrorHandlerFn setErrorHandler, SyncFn sync)
    {
        this.getDisplay = getDisplay;
        this.getDrawable = getDrawable;
        this.copy = copy;
        this.setErrorHandler = setErrorHandler;
        this.sync = sync;
    }

    /// <summary>True once a copy was refused: the caller swaps whole frames from then on.</summary>
    public bool Failed { get; private set; }

    /// <summary>True for the renderer names of Mesa's and Microsoft's software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The presenter, or null where the renderer is not software or the extension is missing.</summary>
    public static GlxPresenter? TryCreate(string renderer)
    {
        if (!OperatingSystem.IsLinux() || !IsSoftwareRenderer(renderer)) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            var getDisplay = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDisplay"));
            var getDrawable = Marshal.GetDelegateForFunctionPointer<GetCurrentFn>(NativeLibrary.GetExport(gl, "glXGetCurrentDrawable"));
            var query = Marshal.GetDelegateForFunctionPointer<QueryExtensionsFn>(NativeLibrary.GetExport(gl, "glXQueryExtensionsString"));
            var getProc = Marshal.GetDelegateForFunctionPointer<GetProcFn>(NativeLibrary.GetExport(gl, "glXGetProcAddressARB"));
            var defaultScreen = Marshal.GetDelegateForFunctionPointer<DefaultScreenFn>(NativeLibrary.GetExport(x11, "XDefaultScreen"));
            var display = getDisplay();
            if (display == IntPtr.Zero || getDrawable() == IntPtr.Zero) return null;
            var extensions = Marshal.PtrToStringAnsi(query(display, defaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var proc = getProc("glXCopySubBufferMESA");
            if (proc == IntPtr.Zero) return null;
            var setHandler = Marshal.GetDelegateForFunctionPointer<SetErrorHandlerFn>(NativeLibrary.GetExport(x11, "XSetErrorHandler"));
            var xsync = Marshal.GetDelegateForFunctionPointer<SyncFn>(NativeLibrary.GetExport(x11, "XSync"));
            return new GlxPresenter(getDisplay, getDrawable, Marshal.GetDelegateForFunctionPointer<CopySubBufferFn>(proc), setHandler, xsync);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"Partial presents unavailable ({ex.Message}); every frame is swapped whole");
            return null;
        }
    }

    /// <summary>
    /// Copies a rectangle of the back buffer (window pixels, origin bottom left) to the window, kept
    /// within the buffer of <paramref name="bufferWidth"/> × <paramref name="bufferHeight"/>.
    /// </summary>
    public void Present(int x, int y, int width, int height, int bufferWidth, int bufferHeight)
    {
        if (Failed) return;
        int x0 = Math.Clamp(x, 0, bufferWidth), y0 = Math.Clamp(y, 0, bufferHeight);
        int x1 = Math.Clamp(x + width, 0, bufferWidth), y1 = Math.Clamp(y + height, 0, bufferHeight);
        if (x1 <= x0 || y1 <= y0) return;
        var display = getDisplay();
        int before = Volatile.Read(ref copyErrors);
        var previous = setErrorHandler(CountErrorPointer);
        try
        {
            copy(display, getDrawable(), x0, y0, x1 - x0, y1 - y0);
            sync(display, 0);
        }
        finally
        {
            setErrorHandler(previous);
        }
        if (Volatile.Read(ref copyErrors) != before)
        {
            Failed = true;
            Log.Info("The display refused a partial present; every frame is swapped whole from now on");
        }
    }
}
