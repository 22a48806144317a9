using System.Runtime.InteropServices;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// Whether the window can be seen (not minimised, not hidden) and whether its pixels were lost
/// (exposed again after being covered, resized), read from SDL, the library MonoGame has loaded.
/// </summary>
sealed class SdlWindowState : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void EventWatchFn(IntPtr filter, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetWindowFlagsFn(IntPtr window);

    const uint WindowEvent = 0x200;
    const byte Shown = 1, Exposed = 3, SizeChanged = 6, Restored = 9;
    const uint FlagHidden = 0x8, FlagMinimized = 0x40;

    readonly IntPtr window;
    readonly GetWindowFlagsFn getFlags;
    readonly Action pump;
    readonly EventFilter filter;
    readonly IntPtr filterPtr;
    readonly EventWatchFn delWatch;
    volatile bool damaged;
    bool disposed;

    SdlWindowState(IntPtr lib, IntPtr window)
    {
        this.window = window;
        getFlags = Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFn>(NativeLibrary.GetExport(lib, "SDL_GetWindowFlags"));
        pump = Marshal.GetDelegateForFunctionPointer<Action>(NativeLibrary.GetExport(lib, "SDL_PumpEvents"));
        filter = OnEvent;
        filterPtr = Marshal.GetFunctionPointerForDelegate(filter);
        var addWatch = Marshal.GetDelegateForFunctionPointer<EventWatchFn>(NativeLibrary.GetExport(lib, "SDL_AddEventWatch"));
        delWatch = Marshal.GetDelegateForFunctionPointer<EventWatchFn>(NativeLibrary.GetExport(lib, "SDL_DelEventWatch"));
        addWatch(filterPtr, IntPtr.Zero);
    }

    /// <summary>Null (and one log line) when SDL cannot be reached: the window then counts as always visible.</summary>
    public static SdlWindowState? TryCreate(IntPtr window)
    {
        try
        {
            var lib = SdlEventHook.FindSdl();
            if (lib == IntPtr.Zero || window == IntPtr.Zero)
            {
                Log.Info("SDL window state unavailable; the game runs on while the window is minimised");
                return null;
            }
            return new SdlWindowState(lib, window);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"SDL window state unavailable ({ex.Message}); the game runs on while the window is minimised");
            return null;
        }
    }

    /// <summary>The window is on screen: neither minimised nor hidden.</summary>
    public bool Visible => (getFlags(window) & (FlagHidden | FlagMinimized)) == 0;

    /// <summary>Takes the events that arrived since the last look (the event watches see them now).</summary>
    public void PumpEvents() => pump();

    /// <summary>The window said its pixels were lost, and no frame has been drawn for it since.</summary>
    public bool DamagePending => damaged;

    /// <summary>True once after the window's pixels were lost and must be drawn again.</summary>
    public bool TakeDamage()
    {
        if (!damaged) return false;
        damaged = false;
        return true;
    }

    int OnEvent(IntPtr userData, IntPtr ev)
    {
        try
        {
            if ((uint)Marshal.ReadInt32(ev, 0) == WindowEvent)
            {
                byte e = Marshal.ReadByte(ev, 12);
                if (e is Shown or Exposed or SizeChanged or Restored) damaged = true;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
        return 1;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { delWatch(filterPtr, IntPtr.Zero); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
        GC.KeepAlive(filter);
    }
}
