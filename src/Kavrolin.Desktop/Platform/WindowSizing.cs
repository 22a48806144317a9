using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The window's size and full screen: follows the window when it is resized, switches full screen on
/// and off (F11), and keeps the world's screen and the art's scale in step with the back buffer.
/// </summary>
sealed class WindowSizing
{
    readonly GraphicsDeviceManager graphics;
    readonly GameWindow window;
    int windowedWidth, windowedHeight;

    public WindowSizing(GraphicsDeviceManager graphics, GameWindow window, int width, int height)
    {
        this.graphics = graphics;
        this.window = window;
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

    public void ToggleFullScreen(World? world)
    {
        if (!graphics.IsFullScreen)
        {
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            StartFullScreen();
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        if (world != null) world.Screen.fullScreen = graphics.IsFullScreen;
        Sync(world);
    }

    /// <summary>The world's screen follows the back buffer; sprites are made again when the scale moved a lot.</summary>
    public void Sync(World? world)
    {
        if (world == null) return;
        var pp = graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == world.Screen.width && pp.BackBufferHeight == world.Screen.height) return;
        world.Screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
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
