using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The window's size and full screen: follows the window when it is resized, switches full screen on
/// and off (F11), and keeps the world's screen and the art's scale in step with the back buffer.
/// </summary>
sealed class WindowSizing
{
    /// <summary>How long a window manager gets to act on a switch before the host sizes the window itself.</summary>
    const double SettleTime = 0.3;

    readonly GraphicsDeviceManager graphics;
    readonly GameWindow window;
    readonly Func<double> now;
    int windowedWidth, windowedHeight;
    X11Window? x11;
    (int x, int y, int width, int height)? windowedPlace, target;
    double settleBy;
    bool noWindowManager;

    public WindowSizing(GraphicsDeviceManager graphics, GameWindow window, int width, int height, Func<double> now)
    {
        this.graphics = graphics;
        this.window = window;
        this.now = now;
        windowedWidth = width;
        windowedHeight = height;
    }

    public bool IsFullScreen => graphics.IsFullScreen;

    /// <summary>Raised when the back buffer took another size: the window's pixels must be drawn again.</summary>
    public event Action? Resized;

    /// <summary>Makes the device full screen from the start (before it is created).</summary>
    public void StartFullScreen()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        graphics.PreferredBackBufferWidth = mode.Width;
        graphics.PreferredBackBufferHeight = mode.Height;
        graphics.IsFullScreen = true;
    }

    public void OnClientSizeChanged(World? world)
    {
        if (world == null) return;
        var b = window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (!graphics.IsFullScreen && (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height))
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        Sync(world);
    }

    /// <summary>Once the window and its GL context exist: a full-screen start is watched like a switch.</summary>
    public void WindowMade()
    {
        x11 = X11Window.TryCreate();
        if (graphics.IsFullScreen) Expect(FullScreenPlace());
    }

    /// <summary>True while the window may not have its new size yet: a switch is being settled, or the back
    /// buffer changed size less than half a second ago (the window check waits for that).</summary>
    public bool Settling => target != null || now() - resizedAt < 0.5;

    double resizedAt = double.NegativeInfinity;

    public void ToggleFullScreen(World? world)
    {
        if (!graphics.IsFullScreen)
        {
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            windowedPlace = x11?.Geometry();
            StartFullScreen();
            graphics.ApplyChanges();
            Expect(FullScreenPlace());
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
            graphics.IsFullScreen = false;
            graphics.ApplyChanges();
            var back = windowedPlace ?? (0, 0, windowedWidth, windowedHeight);
            Expect((back.x, back.y, windowedWidth, windowedHeight));
        }
        if (world != null) world.Screen.fullScreen = graphics.IsFullScreen;
        Sync(world);
    }

    static (int, int, int, int) FullScreenPlace()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return (0, 0, mode.Width, mode.Height);
    }

    void Expect((int x, int y, int width, int height) place)
    {
        if (x11 == null) return;
        target = place;
        settleBy = now() + SettleTime;
        // Where no window manager answered before, none will now: the window is sized at once.
        if (noWindowManager) Settle(null);
    }

    /// <summary>
    /// Each frame while a switch settles: once the window has the size asked for, done; where nobody
    /// gave it that size in time (no window manager runs), the host moves and sizes it itself, so the
    /// frame is always made for the window's real size.
    /// </summary>
    public void Settle(World? world)
    {
        if (target is not var (x, y, w, h) || x11 == null) return;
        if (x11.Geometry() is var (_, _, gw, gh) && gw == w && gh == h) { target = null; return; }
        if (!noWindowManager && now() < settleBy) return;
        if (!noWindowManager) Log.Info($"No window manager sized the window; it is sized to {w}x{h} by the game");
        noWindowManager = true;
        target = null;
        x11.MoveResize(x, y, w, h);
        Sync(world);
    }

    /// <summary>The world's screen follows the back buffer; sprites are made again when the scale moved a lot.</summary>
    public void Sync(World? world)
    {
        if (world == null) return;
        var pp = graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == world.Screen.width && pp.BackBufferHeight == world.Screen.height) return;
        world.Screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        resizedAt = now();
        Resized?.Invoke();
        // Labels follow the new size by themselves.
        float scale = pp.BackBufferHeight / 1080f, current = world.Resources.ArtScale;
        if (scale > current * 1.2f || scale < current / 1.2f)
        {
            Log.Info($"Window scale {current:0.###} -> {scale:0.###}: making the sprites again");
            world.Resources.RerasterizeAll(scale);
        }
    }
}
