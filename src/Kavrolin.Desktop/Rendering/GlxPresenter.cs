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
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetProcFn([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr QueryExtensionsFn(IntPtr display, int screen);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int DefaultScreenFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void CopySubBufferFn(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    readonly GlxWindow glx;
    readonly CopySubBufferFn copy;

    // An X error during a partial copy (some servers refuse one, for instance right after the window
    // changed size) is counted, not fatal; the presenter then gives up and every frame is swapped whole.
    GlxPresenter(GlxWindow glx, CopySubBufferFn copy)
    {
        this.glx = glx;
        this.copy = copy;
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
        if (GlxWindow.TryGet("partial presents") is not { } glx) return null;
        try
        {
            var query = GlxWindow.Export<QueryExtensionsFn>(glx.GL, "glXQueryExtensionsString");
            var getProc = GlxWindow.Export<GetProcFn>(glx.GL, "glXGetProcAddressARB");
            var defaultScreen = GlxWindow.Export<DefaultScreenFn>(glx.X11, "XDefaultScreen");
            var display = glx.Display;
            var extensions = Marshal.PtrToStringAnsi(query(display, defaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var proc = getProc("glXCopySubBufferMESA");
            if (proc == IntPtr.Zero) return null;
            return new GlxPresenter(glx, Marshal.GetDelegateForFunctionPointer<CopySubBufferFn>(proc));
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"Partial presents unavailable ({ex.Message}); every frame is swapped whole");
            return null;
        }
    }

    /// <summary>
    /// Copies rectangles of the back buffer (window pixels, origin bottom left) to the window, each kept
    /// within the buffer of <paramref name="bufferWidth"/> × <paramref name="bufferHeight"/>, with one
    /// round trip to the server for them all.
    /// </summary>
    public void Present(IReadOnlyList<Kavrolin.Engine.Rendering.PixelRect> rects, int bufferWidth, int bufferHeight)
    {
        if (Failed) return;
        if (!glx.WithoutErrors(() =>
            {
                foreach (var r in rects)
                {
                    int x0 = Math.Clamp(r.X, 0, bufferWidth), y0 = Math.Clamp(r.Y, 0, bufferHeight);
                    int x1 = Math.Clamp(r.Right, 0, bufferWidth), y1 = Math.Clamp(r.Top, 0, bufferHeight);
                    if (x1 > x0 && y1 > y0) copy(glx.Display, glx.Window, x0, y0, x1 - x0, y1 - y0);
                }
            }))
        {
            Failed = true;
            Log.Info("The display refused a partial present; every frame is swapped whole from now on");
        }
    }
}
