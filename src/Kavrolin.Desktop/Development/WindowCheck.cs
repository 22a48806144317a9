using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using Kavrolin.Desktop.Rendering;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// Development check that the window shows the frame the game meant (KAVROLIN_WINDOW_CHECK=report
/// file): every so often, right after a present, the pixels the X server holds for the window are read
/// and compared with the same frame drawn whole into the back buffer. One line per check goes to the
/// report: game time, scene, size, the present path, how many pixels differ by more than
/// <see cref="Tolerance"/> levels in some channel, the largest difference, and how many pixels changed
/// on screen since the last check (so a report also shows that things moved). The first differing
/// frame of each scene is kept beside the report as PNGs of the window and of the meant frame.
/// Drawing the frame whole leaves the back buffer as it should be anyway, so partial presents go on
/// from a true picture after each check.
/// </summary>
sealed class WindowCheck
{
    /// <summary>Channel levels (of 255) a pixel may differ by: rounding, never content.</summary>
    public const int Tolerance = 2;

    readonly string report;
    readonly double every;
    readonly HashSet<string> savedScenes = new();
    double nextAt, resizingSince = double.NaN;
    long damagedSinceLast;

    public WindowCheck(string report, double every)
    {
        this.report = Path.GetFullPath(report);
        this.every = every;
        var dir = Path.GetDirectoryName(this.report);
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(this.report, "");
    }

    /// <summary>Adds what the frame being presented changes on screen (for the report's "changed" figure).</summary>
    public void Presenting(FrameLoop loop)
    {
        foreach (var r in loop.DamageRects) damagedSinceLast += r.Area;
    }

    public bool Due(double now) => now >= nextAt;

    /// <summary>Compares the window with <paramref name="frame"/>, the frame just presented.</summary>
    public void Check(double now, World world, GraphicsDevice device, QuadRenderer renderer, WindowGrabber grabber, DrawList frame, string path)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        // A frame showing pictures let go since (the art made again for a new size) cannot be drawn again
        // to compare with; the next frame is checked instead.
        foreach (var item in frame.Items)
            if (item.Image is { Retired: true } or { PixelsReleased: true } && !renderer.HasTexture(item.Image)) return;
        nextAt = now + every;
        var shown = grabber.Grab(w, h);
        string scene = world.ActiveScene.name;
        if (shown == null)
        {
            // A window unmapped from outside shows nothing; the game pauses as soon as it hears of it.
            if (grabber.LastWasHidden) { nextAt = now; return; }
            // A window being resized from outside is checked again once the game has heard of it.
            // A window that keeps another size than the frame's is a fault, reported as unreadable.
            if (grabber.LastWasResizing && (double.IsNaN(resizingSince) || now - resizingSince < 1))
            {
                if (double.IsNaN(resizingSince)) resizingSince = now;
                nextAt = now;
                return;
            }
            resizingSince = double.NaN;
            Append($"{Time(world)} scene={scene} size={w}x{h} path={path} unreadable");
            return;
        }
        renderer.Draw(frame, new PixelRect(0, 0, w, h), useStill: false);
        var meant = FrameCapture.ReadBackBuffer(device, out _, out _);
        // A window resized from outside between the grab and the drawing above leaves the drawing in a
        // buffer of the new size, so part of it is not the frame; it is checked again once the game has
        // heard of the new size.
        if (!grabber.StillSized(w, h))
        {
            if (double.IsNaN(resizingSince)) resizingSince = now;
            nextAt = now;
            return;
        }
        resizingSince = double.NaN;
        long differing = 0;
        int max = 0;
        for (int i = 0; i < meant.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(meant[i] - shown[i]), Math.Max(Math.Abs(meant[i + 1] - shown[i + 1]), Math.Abs(meant[i + 2] - shown[i + 2])));
            if (d > max) max = d;
            if (d > Tolerance) differing++;
        }
        Append($"{Time(world)} scene={scene} size={w}x{h} path={path} differing={differing} max={max} changed={damagedSinceLast}");
        damagedSinceLast = 0;
        if (differing > 0 && savedScenes.Add(scene))
        {
            var stem = Path.Combine(Path.GetDirectoryName(report)!, $"{Path.GetFileNameWithoutExtension(report)}-{scene}-{w}x{h}-{path}");
            FrameCapture.SavePng(stem + "-window.png", shown, w, h);
            FrameCapture.SavePng(stem + "-frame.png", meant, w, h);
            Log.Info($"Window check: {differing} pixels of the window differ from the frame in '{scene}' ({stem}-window.png)");
        }
    }

    static string Time(World world) => "t=" + world.Clock.Time.ToString("0.000", CultureInfo.InvariantCulture);

    void Append(string line)
    {
        try { File.AppendAllText(report, line + "\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info($"Window check report not written: {ex.Message}"); }
    }
}
