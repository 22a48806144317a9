using System.Numerics;
using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Interaction;

/// <summary>
/// Watches SDL's event queue for mouse buttons, mouse moves and fingers as they arrive, through the SDL library
/// that MonoGame has loaded. MonoGame only offers the polled button state, which misses a click that
/// starts and ends between two frames and cannot tell a real click from one SDL made from a touch.
/// </summary>
sealed class SdlEventHook : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void EventWatchFn(IntPtr filter, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetDisplayDpiFn(int display, out float ddpi, out float hdpi, out float vdpi);

    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    const uint TouchMouseId = 0xFFFFFFFF;   // SDL_TOUCH_MOUSEID: a mouse event made from a touch
    const long MouseTouchId = -1;           // SDL_MOUSE_TOUCHID: a touch event made from the mouse
    const byte LeftButton = 1;

    readonly PointerTracker tracker;
    readonly Func<double> clock;
    readonly EventFilter filter;             // kept alive while SDL holds its pointer
    readonly IntPtr filterPtr;
    readonly EventWatchFn delWatch;
    readonly GetDisplayDpiFn? getDpi;
    bool disposed;

    /// <summary>Window size in window pixels, to place fingers (SDL gives them as fractions of it).</summary>
    public Vector2 WindowSize;

    SdlEventHook(IntPtr lib, PointerTracker tracker, Func<double> clock)
    {
        this.tracker = tracker;
        this.clock = clock;
        filter = OnEvent;
        filterPtr = Marshal.GetFunctionPointerForDelegate(filter);
        var addWatch = Marshal.GetDelegateForFunctionPointer<EventWatchFn>(NativeLibrary.GetExport(lib, "SDL_AddEventWatch"));
        delWatch = Marshal.GetDelegateForFunctionPointer<EventWatchFn>(NativeLibrary.GetExport(lib, "SDL_DelEventWatch"));
        if (NativeLibrary.TryGetExport(lib, "SDL_GetDisplayDPI", out var dpi))
            getDpi = Marshal.GetDelegateForFunctionPointer<GetDisplayDpiFn>(dpi);
        addWatch(filterPtr, IntPtr.Zero);
    }

    /// <summary>Installs the watch; null (and one log line) when SDL's library cannot be reached.</summary>
    public static SdlEventHook? TryInstall(PointerTracker tracker, Func<double> clock)
    {
        try
        {
            var lib = FindSdl();
            if (lib == IntPtr.Zero)
            {
                Log.Info("SDL library not found; mouse presses are polled once a frame");
                return null;
            }
            return new SdlEventHook(lib, tracker, clock);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"SDL event watch unavailable ({ex.Message}); mouse presses are polled once a frame");
            return null;
        }
    }

    /// <summary>The SDL that this process already has loaded (MonoGame's), found by its file.</summary>
    internal static IntPtr FindSdl()
    {
        var candidates = new List<string>();
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/maps"))
                {
                    int slash = line.IndexOf('/');
                    if (slash < 0) continue;
                    var path = line[slash..].Trim();
                    if (Path.GetFileName(path).StartsWith("libSDL2", StringComparison.Ordinal) && !candidates.Contains(path)) candidates.Add(path);
                }
            }
            catch (IOException) { }
        }
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (var n in names)
        {
            candidates.Add(Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", n));
            candidates.Add(Path.Combine(AppContext.BaseDirectory, n));
        }
        foreach (var c in candidates)
            if (File.Exists(c) && NativeLibrary.TryLoad(c, out var h)) return h;
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        return IntPtr.Zero;
    }

    /// <summary>Dots per inch of the first display, when SDL knows them.</summary>
    public float? DisplayDpi()
    {
        if (getDpi == null) return null;
        try { return getDpi(0, out var d, out _, out _) == 0 && d > 0 && float.IsFinite(d) ? d : null; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    int OnEvent(IntPtr userData, IntPtr ev)
    {
        // Called from inside SDL: nothing may escape back into native code.
        try
        {
            uint type = (uint)Marshal.ReadInt32(ev, 0);
            switch (type)
            {
                case MouseMotion:
                {
                    uint which = (uint)Marshal.ReadInt32(ev, 12);
                    var pos = new Vector2(Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
                    tracker.MouseMoved(pos, which == TouchMouseId, clock());
                    break;
                }
                case MouseButtonDown:
                case MouseButtonUp:
                {
                    if (Marshal.ReadByte(ev, 16) != LeftButton) break;
                    uint which = (uint)Marshal.ReadInt32(ev, 12);
                    var pos = new Vector2(Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
                    tracker.MouseButton(type == MouseButtonDown, pos, which == TouchMouseId, clock());
                    break;
                }
                case FingerDown:
                case FingerUp:
                case FingerMotion:
                {
                    long touchId = Marshal.ReadInt64(ev, 8);
                    if (touchId == MouseTouchId) break;
                    long fingerId = Marshal.ReadInt64(ev, 16);
                    float x = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, 24));
                    float y = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, 28));
                    var pos = new Vector2(x * WindowSize.X, y * WindowSize.Y);
                    double t = clock();
                    if (type == FingerDown) tracker.FingerDown(fingerId, pos, t);
                    else if (type == FingerUp) tracker.FingerUp(fingerId, pos, t);
                    else tracker.FingerMoved(fingerId, pos, t);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"Input event dropped: {ex.Message}");
        }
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
