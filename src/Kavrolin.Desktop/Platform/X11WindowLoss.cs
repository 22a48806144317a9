using System.Runtime.InteropServices;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// Under X11 another program can destroy the game's window (a window manager's kill, xdotool
/// windowclose). The next request that names the window then fails, and Xlib's default error
/// handler would end the process at once, with nothing saved. This handler takes errors about the
/// game's own window as the window's end and asks the game to quit as its close button does; any
/// other error goes on to the handler that was there before.
/// </summary>
static class X11WindowLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandlerFn(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr SetErrorHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowWMInfoFn(IntPtr window, IntPtr info);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetVersionFn(IntPtr version);

    const int SubsystemX11 = 2;
    // Xlib's error codes for a window or drawable that does not exist; extension errors (GLX's
    // among them) come from 128 up.
    const byte BadWindow = 3, BadDrawable = 9, FirstExtensionError = 128;

    static ErrorHandlerFn? handler;
    static ErrorHandlerFn? previous;
    static IntPtr window;
    static Action? onLost;
    static int lost;

    /// <summary>True once an error showed that the window is gone.</summary>
    public static bool Lost => Volatile.Read(ref lost) != 0;

    /// <summary>Watches the SDL window's X11 window; does nothing off X11 (one log line when it cannot).</summary>
    public static void Watch(IntPtr sdlWindow, Action quit)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero || handler != null) return;
        try
        {
            var sdl = SdlEventHook.FindSdl();
            if (sdl == IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            var xid = X11WindowOf(sdl, sdlWindow);
            if (xid == IntPtr.Zero) return;
            var setHandler = Marshal.GetDelegateForFunctionPointer<SetErrorHandlerFn>(NativeLibrary.GetExport(x11, "XSetErrorHandler"));
            window = xid;
            onLost = quit;
            handler = OnError;
            var old = setHandler(Marshal.GetFunctionPointerForDelegate(handler));
            previous = old == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ErrorHandlerFn>(old);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"X11 window watch unavailable ({ex.Message}); a window destroyed from outside ends the game unsaved");
        }
    }

    /// <summary>The X11 window id of an SDL window, or zero when it is not an X11 window.</summary>
    static IntPtr X11WindowOf(IntPtr sdl, IntPtr sdlWindow)
    {
        var getVersion = Marshal.GetDelegateForFunctionPointer<GetVersionFn>(NativeLibrary.GetExport(sdl, "SDL_GetVersion"));
        var getInfo = Marshal.GetDelegateForFunctionPointer<GetWindowWMInfoFn>(NativeLibrary.GetExport(sdl, "SDL_GetWindowWMInfo"));
        // SDL_SysWMinfo: the version (three bytes), the subsystem (an int at 4), then the union
        // whose X11 part holds the Display pointer and the Window id.
        var info = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            getVersion(info);
            if (getInfo(sdlWindow, info) == 0 || Marshal.ReadInt32(info, 4) != SubsystemX11) return IntPtr.Zero;
            return Marshal.ReadIntPtr(info, 8 + IntPtr.Size);
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }

    /// <summary>
    /// Ends the process once the game has quit (its data written) when the window is gone. SDL's
    /// own teardown would destroy the window again after putting Xlib's default handler back, and
    /// that handler ends the process with an X error and exit code 1.
    /// </summary>
    public static void EndIfLost(int exitCode)
    {
        if (!Lost) return;
        Log.CloseFile();
        Environment.Exit(exitCode);
    }

    /// <summary>Called by Xlib with an XErrorEvent: its resource id at 16, its error code at 32 (64-bit layout).</summary>
    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        var resource = Marshal.ReadIntPtr(errorEvent, 2 * IntPtr.Size);
        byte code = Marshal.ReadByte(errorEvent, 4 * IntPtr.Size);
        if (resource == window && (code is BadWindow or BadDrawable || code >= FirstExtensionError))
        {
            if (Interlocked.Exchange(ref lost, 1) == 0)
            {
                Log.Info("The window was destroyed from outside; quitting");
                onLost?.Invoke();
            }
            return 0;
        }
        return previous?.Invoke(display, errorEvent) ?? 0;
    }
}
