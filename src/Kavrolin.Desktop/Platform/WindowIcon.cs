using System.Runtime.InteropServices;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Desktop.Sprites;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The game's icon ("Icon/kavrolin.svg" under the assets) on the window's title bar and task bar. It is
/// rasterised in the background while the first frames are drawn and handed to SDL, which copies it,
/// on the main thread once it is ready. The packages rasterise the same file at their own sizes.
/// </summary>
public sealed class WindowIcon
{
    public const string File = "Icon/kavrolin.svg";

    /// <summary>Side of the window's icon in pixels; desktops scale it for their bars and switchers.</summary>
    public const int Size = 128;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr CreateSurfaceFn(IntPtr pixels, int width, int height, int depth, int pitch, uint format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetIconFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeSurfaceFn(IntPtr surface);

    /// <summary>SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on a little-endian machine.</summary>
    const uint Rgba32 = 0x16762004;

    readonly Task<byte[]?> pixels;

    WindowIcon(Task<byte[]?> pixels) => this.pixels = pixels;

    /// <summary>Starts drawing the icon in the background (or reading it back from the picture cache).</summary>
    public static WindowIcon Begin(string assetsRoot, PictureCache? cache = null)
    {
        var path = Path.Combine(assetsRoot, File);
        return new WindowIcon(Task.Run(() => cache == null ? Render(path, Size) : Cached(path, Size, cache)));
    }

    internal static byte[]? Cached(string svgPath, int size, PictureCache cache)
    {
        byte[] key;
        try { key = PictureCache.IconKey(System.IO.File.ReadAllBytes(svgPath), size); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Render(svgPath, size); }
        if (cache.ReadPixels(key, size, size, size) is { } kept) return kept;
        var made = Render(svgPath, size);
        if (made != null) cache.Write(key, new SvgInfo(size, size, new System.Numerics.Vector2(0.5f, 0.5f), 100), new RgbaImage(size, size, made), ImageArea.Whole);
        return made;
    }

    /// <summary>
    /// Sets the icon on the window once its pixels are ready; true when nothing is left to do (set, or
    /// given up with one log line), false while the rasterising still runs.
    /// </summary>
    public bool TryApply(IntPtr sdlWindow)
    {
        if (!pixels.IsCompleted) return false;
        if (pixels.Result is byte[] rgba && sdlWindow != IntPtr.Zero) Apply(sdlWindow, rgba, Size);
        return true;
    }

    /// <summary>The SVG drawn into a square of the given side: straight (not premultiplied) RGBA8, rows top to bottom; null and one log line when it cannot be read.</summary>
    public static byte[]? Render(string svgPath, int size)
    {
        try
        {
            using var svg = SKSvg.CreateFromFile(svgPath);
            var picture = svg.Picture ?? throw new FormatException("the SVG could not be drawn");
            var info = SvgInfo.Read(svgPath);
            using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(size / info.Width, size / info.Height);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            var result = new byte[size * size * 4];
            var span = bitmap.GetPixelSpan();
            int row = size * 4;
            for (int y = 0; y < size; y++) span.Slice(y * bitmap.RowBytes, row).CopyTo(result.AsSpan(y * row, row));
            return result;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"The window icon {svgPath} could not be drawn ({ex.Message}); the window keeps the desktop's own icon");
            return null;
        }
    }

    static void Apply(IntPtr window, byte[] rgba, int size)
    {
        try
        {
            var sdl = SdlEventHook.FindSdl();
            if (sdl == IntPtr.Zero) { Log.Info("SDL library not found; the window keeps the desktop's own icon"); return; }
            var create = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFn>(NativeLibrary.GetExport(sdl, "SDL_CreateRGBSurfaceWithFormatFrom"));
            var setIcon = Marshal.GetDelegateForFunctionPointer<SetIconFn>(NativeLibrary.GetExport(sdl, "SDL_SetWindowIcon"));
            var free = Marshal.GetDelegateForFunctionPointer<FreeSurfaceFn>(NativeLibrary.GetExport(sdl, "SDL_FreeSurface"));
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                // The surface only borrows the pixels; SDL copies them into the window's icon.
                var surface = create(handle.AddrOfPinnedObject(), size, size, 32, size * 4, Rgba32);
                if (surface == IntPtr.Zero) { Log.Info("SDL could not make the window icon; the window keeps the desktop's own icon"); return; }
                setIcon(window, surface);
                free(surface);
            }
            finally { handle.Free(); }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info($"The window icon could not be set ({ex.Message})");
        }
    }
}
