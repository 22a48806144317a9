using System.Runtime.InteropServices;
using Kavrolin.Engine;

namespace Kavrolin.Desktop;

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

    readonly GetCurrentFn getDisplay, getDrawable;
    readonly CopySubBufferFn copy;

    GlxPresenter(GetCurrentFn getDisplay, GetCurrentFn getDrawable, CopySubBufferFn copy)
    {
        this.getDisplay = getDisplay;
        this.getDrawable = getDrawable;
        this.copy = copy;
    }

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
            return new GlxPresenter(getDisplay, getDrawable, Marshal.GetDelegateForFunctionPointer<CopySubBufferFn>(proc));
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"Partial presents unavailable ({ex.Message}); every frame is swapped whole");
            return null;
        }
    }

    /// <summary>Copies a rectangle of the back buffer (window pixels, origin bottom left) to the window.</summary>
    public void Present(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        copy(getDisplay(), getDrawable(), x, y, width, height);
    }
}
