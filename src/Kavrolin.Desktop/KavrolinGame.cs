using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework;

using Kavrolin.Desktop.Development;
using Kavrolin.Desktop.Hosting;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Platform;
using Kavrolin.Desktop.Audio;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Desktop.Platform;
using Kavrolin.Desktop.Rendering;
using Kavrolin.Desktop.Sprites;
using Kavrolin.Desktop.Text;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Desktop;

/// <summary>
/// The MonoGame window that runs one world: input in, one engine step, the draw list out. The window's
/// size (<see cref="WindowSizing"/>), the drawing and presenting (<see cref="FramePresenter"/>) and the
/// development settings (<see cref="DevelopmentHooks"/>) are parts of their own; this class starts
/// them and runs the frame.
/// </summary>
public sealed class KavrolinGame : Microsoft.Xna.Framework.Game
{
    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly WindowSizing sizing;
    readonly PointerTracker pointer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly FrameStats stats = new();
    readonly DevelopmentHooks hooks;
    readonly SceneWatch scenes;
    World? world;
    DesktopPlatform? platform;
    QuadRenderer? renderer;
    FramePresenter? presenter;
    WindowGrabber? grabber;
    WindowCheck? windowCheck;
    SdlEventHook? sdl;
    ShutdownSignals? signals;
    SdlWindowState? windowState;
    FrameLoop? loop;
    WindowIcon? windowIcon;
    Task? spritesLoading;
    PictureCache? pictures;
    bool f11Down, wasActive = true, exiting, firstFrameLogged, swapAgain = true;

    // Before MonoGame opens the window and its GL context (the base constructor), so that a software
    // renderer reads it when it starts.
    static KavrolinGame() => SoftwareRenderer.PrepareEnvironment();

    public KavrolinGame(HostOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            IsFullScreen = false,
        };
        sizing = new WindowSizing(graphics, Window, options.Width, options.Height, () => clock.Elapsed.TotalSeconds);
        sizing.Resized += () => { loop?.Invalidate(); swapAgain = true; };
        hooks = new DevelopmentHooks(options, () => clock.Elapsed.TotalSeconds);
        scenes = new SceneWatch(() => clock.Elapsed.TotalSeconds);
        // The frame loop paces the frames itself (60 Hz when the swap does not wait for the display)
        // and sleeps while the window is hidden, so MonoGame neither waits nor sleeps on its own.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Kavrolin";
        Window.AllowUserResizing = true;
    }

    public World? World => world;

    /// <summary>The game's assets, next to the program.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Start in full screen (the window of the options' size comes back with F11); set before the device is made.</summary>
    public bool StartFullScreen
    {
        get => graphics.IsFullScreen;
        init { if (value) sizing.StartFullScreen(); }
    }

    public int ExitCode { get; private set; }

    /// <summary>What the command line asks of the game (a puzzle, silence, kiosk mode, a way of playing).</summary>
    public StartOptions Start { get; init; } = StartOptions.None;

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => sizing.OnClientSizeChanged(world);
        Window.KeyDown += (_, e) =>
        {
            if (e.Key == Keys.F11 && !f11Down) { f11Down = true; sizing.ToggleFullScreen(world); }
            PlayKeysReader.Latch(e.Key);
        };
        Window.KeyUp += (_, e) =>
        {
            if (e.Key == Keys.F11) f11Down = false;
        };

        platform = new DesktopPlatform(() => exiting = true);
        bool canSave = DataFolder.PrepareOrWarn(platform.PersistentDataPath);
        signals = new ShutdownSignals(() => exiting = true);

        sdl = SdlEventHook.TryInstall(pointer, () => clock.Elapsed.TotalSeconds);
        pointer.HasButtonEvents = sdl != null;
        windowState = SdlWindowState.TryCreate(Window.Handle);
        sizing.WindowMade();
        X11WindowLoss.Watch(Window.Handle, () => exiting = true);

        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var assets = AssetsFolder;
        pictures = new PictureCache(Path.Combine(platform.CachePath, "pictures"));
        windowIcon = WindowIcon.Begin(assets, pictures);
        FontCoverage.CheckInBackground();
        Log.Info($"Kavrolin desktop: {w}x{h}, {GraphicsDevice.Adapter.Description}, assets in {assets} (working set {Environment.WorkingSet / (1024 * 1024)} MB)");

        world = WorldSetup.Create(new WorldServices
        {
            Platform = platform,
            Audio = MonoGameAudioOutput.Create(),
            Text = new SkiaTextRasterizer(assets, SkiaTextRasterizer.HanVariantForLanguage(platform.SystemLanguage)),
            Sprites = new SkiaSpriteRasterizer { Cache = pictures },
            AssetsRoot = assets,
            PreferencesFile = canSave ? Path.Combine(platform.PersistentDataPath, "prefs.json") : null,
            ScreenWidth = w,
            ScreenHeight = h,
            Dpi = sdl?.DisplayDpi() ?? 96f,
            ArtScale = h / 1080f,
            Extras = new Dictionary<Type, object> { [typeof(DevelopmentSettings)] = options.Game, [typeof(StartOptions)] = Start },
            SceneSpritesInBackground = true,
        });
        world.Screen.fullScreen = graphics.IsFullScreen;
        // Sounds and the other scenes' sprites are made in the background once the first frame is on
        // screen (StartBackgroundWork); the first scene rasterises what it shows at once.
        loop = new FrameLoop(world, new SystemFrameClock());
        GameSetup.Register(world, startSounds: false);
        // The drawing-path check scene is a development scene of this host, not a scene of the game.
        if (options.FirstScene == DemoScene.Name) world.RegisterScene(DemoScene.Name, DemoScene.Build);
        if (options.FirstScene is string wanted && world.HasScene(wanted))
        {
            // The development entry makes the long-lived services first, as the real start would.
            Log.Info($"Opening scene '{wanted}' (KAVROLIN_SCENE)");
            hooks.OpenedDirectly(wanted);
            DirectEntry.Open(world, wanted);
        }
        else
        {
            if (options.FirstScene != null) Log.Info($"Scene '{options.FirstScene}' (KAVROLIN_SCENE) is not registered; opening {GameSetup.FirstScene}");
            world.LoadSceneNow(GameSetup.FirstScene);
        }
    }

    protected override void LoadContent()
    {
        renderer = new QuadRenderer(GraphicsDevice) { HiddenOwners = options.HiddenOwners };
        presenter = new FramePresenter(options.PartialPresent, GraphicsDevice.Adapter.Description);
        if (options.WindowCheckReport != null || (options.ScreenshotPath != null && !options.ScreenshotOfFrame))
            grabber = WindowGrabber.TryCreate();
        if (options.WindowCheckReport != null && grabber != null) windowCheck = new WindowCheck(options.WindowCheckReport, options.WindowCheckEvery);
    }

    /// <summary>Sounds and the menu's sprites, made once the first frame is on screen.</summary>
    void StartBackgroundWork()
    {
        if (world == null) return;
        SoundLibrary.Begin(world, wait: false, platform?.CachePath);
        if (pictures is { } cache) Task.Run(() => cache.RemoveStale());
        // The menu's pictures are made while the splash shows; every other scene's when it is asked for.
        // A scene opened straight away (a development setting) makes only its own.
        if (world.ActiveScene.name != GameSetup.FirstScene) return;
        var sw = Stopwatch.StartNew();
        float scale = world.Services.ArtScale;
        // One thread: the splash leaves time enough, and each rasterising thread holds a picture's
        // scratch bitmaps, so more of them only raise the start-up's memory peak.
        spritesLoading = world.PrepareScene(SceneCatalog.Menu, threads: 1);
        spritesLoading.ContinueWith(_ =>
            Log.Info($"Rasterised the sprites of '{SceneCatalog.Menu}' at scale {scale:0.###} in {sw.ElapsedMilliseconds} ms in the background"),
            TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    bool BackgroundWorkDone => (spritesLoading == null || spritesLoading.IsCompleted) && world != null && SoundLibrary.IsReadyIn(world);

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (world == null || loop == null) return;
        if (exiting || world.QuitRequested) { Exit(); return; }
        // The window shows only after the first frame; until then it counts as visible.
        loop.Visible = windowState == null || loop.Presents == 0 || windowState.Visible;
        bool wasPaused = loop.Paused;
        if (!loop.BeginFrame()) { SuppressDraw(); return; }
        if (wasPaused) swapAgain = true;
        // Input that arrived while the frame waited for its slot belongs to this frame.
        windowState?.PumpEvents();
        if (windowState?.TakeDamage() == true) loop.Invalidate();
        stats.FrameStarted();
        sizing.Settle(world);
        sizing.Sync(world);
        if (windowIcon?.TryApply(Window.Handle) == true) windowIcon = null;

        bool active = IsActive;
        if (active != wasActive) pointer.SetActive(active);
        wasActive = active;

        var mouse = Mouse.GetState(Window);
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var scale = new System.Numerics.Vector2(
            client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1,
            client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1);
        if (sdl != null) sdl.WindowSize = new System.Numerics.Vector2(client.Width, client.Height);
        var frame = pointer.NextFrame(clock.Elapsed.TotalSeconds, active && mouse.LeftButton == ButtonState.Pressed,
            new System.Numerics.Vector2(mouse.X, mouse.Y), scale, pp.BackBufferHeight);
        // The back key is read as a state, not from key events: auto-repeat is no press, and a hold
        // can be told from a press (leaving a puzzle and quitting take a one-second hold). The play
        // keys and the game pad come the same way.
        PlayKeysReader.Fill(frame, active);
        hooks.BeforeStep(world, frame, BackgroundWorkDone);

        loop.Step(frame);
        if (world.Screen.FullScreenRequest is bool full)
        {
            world.Screen.FullScreenRequest = null;
            if (full != sizing.IsFullScreen) sizing.ToggleFullScreen(world);
        }
        scenes.TidyMemory(world, BackgroundWorkDone);
        // Textures let go while the scene rests are freed only by whole swaps, drawn even if nothing moved.
        if (renderer != null && renderer.ReleaseIdleTextures(loop.Shown) > 0) loop.Invalidate();
        if (presenter is { SwapsOwed: > 0 }) loop.Invalidate();
        if (world.QuitRequested || exiting) { Exit(); return; }
        hooks.AfterStep(world, loop);
    }

    /// <summary>Draws only frames that differ from the one on screen (or that the window lost).</summary>
    protected override bool BeginDraw()
    {
        if (world == null || renderer == null || loop == null) return false;
        if (hooks.CapturePending) loop.Invalidate();
        if (!loop.BeginDraw())
        {
            // Nothing new to present: the window must still show the last frame.
            CheckWindow();
            stats.FrameEnded();
            return false;
        }
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (world == null || renderer == null || loop == null || presenter == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (renderer.FreeRetired() > 0) presenter.SwapWholeFor(2);
        presenter.Draw(renderer, loop, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
        // Without a window to read, the screenshot is the back buffer, read before the swap.
        if (hooks.CapturePending && grabber == null) CaptureFrame();
    }

    protected override void EndDraw()
    {
        var pp = GraphicsDevice.PresentationParameters;
        presenter?.Present(base.EndDraw, pp.BackBufferWidth, pp.BackBufferHeight);
        if (loop != null && renderer != null && presenter != null && swapAgain)
        {
            // The GL drawable takes the window's new size only at a swap, so the first frame after the
            // window was made, resized or shown again may have gone out at the old size: it is drawn
            // and swapped again.
            swapAgain = false;
            renderer.Draw(loop.Pending);
            base.EndDraw();
            presenter.SwappedWhole();
        }
        if (loop != null) windowCheck?.Presenting(loop);
        loop?.Presented();
        CheckWindow();
        if (grabber != null && hooks.CapturePending) CaptureWindow();
        stats.FrameEnded();
        if (world != null) scenes.AfterPresent(world);
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started");
            StartBackgroundWork();
        }
    }

    /// <summary>The window check (KAVROLIN_WINDOW_CHECK), when one is due: the window against the frame on screen.</summary>
    void CheckWindow()
    {
        if (windowCheck == null || world == null || loop == null || renderer == null || presenter == null || grabber == null || loop.Presents == 0) return;
        double now = clock.Elapsed.TotalSeconds;
        if (!windowCheck.Due(now) || sizing.Settling) return;
        // A window that just said its pixels were lost is drawn whole with the next frame; the check waits for that one.
        windowState?.PumpEvents();
        if (windowState?.DamagePending == true) return;
        windowCheck.Check(now, world, GraphicsDevice, renderer, grabber, loop.Shown, presenter.CopiesParts ? "parts" : "whole");
    }

    /// <summary>The screenshot of the back buffer, right after the frame was drawn (KAVROLIN_SCREENSHOT_SOURCE=frame, or no window to read).</summary>
    void CaptureFrame()
    {
        hooks.Captured();
        SaveScreenshot(() => (FrameCapture.ReadBackBuffer(GraphicsDevice, out int w, out int h), w, h), loop!.Pending, "frame");
    }

    /// <summary>The screenshot of what the window shows, right after the frame was presented.</summary>
    void CaptureWindow()
    {
        hooks.Captured();
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        SaveScreenshot(() => (grabber!.Grab(w, h) ?? throw new InvalidOperationException("the window's pixels could not be read"), w, h), loop!.Shown, "window");
    }

    void SaveScreenshot(Func<(byte[] pixels, int w, int h)> read, Engine.Rendering.DrawList frame, string source)
    {
        try
        {
            var (pixels, w, h) = read();
            FrameCapture.SavePng(options.ScreenshotPath!, pixels, w, h);
            Log.Info($"Screenshot {w}x{h} at {world!.Clock.Time:0.###} s saved to {options.ScreenshotPath} (from the {source})");
            if (options.DrawListPath != null)
            {
                FrameCapture.WriteDrawList(options.DrawListPath, frame);
                Log.Info($"Draw list of {frame.Items.Count} items saved to {options.DrawListPath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Info($"Screenshot failed: {ex.Message}");
            ExitCode = 1;
        }
        world?.Quit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // In kiosk mode the window's close button does nothing; the game quits only when it asks to.
        if (Start.Kiosk && world != null && !world.QuitRequested && !exiting)
        {
            Log.Info("Kiosk mode: the window stays open (a grown-up quits from the settings)");
            args.Cancel = true;
            return;
        }
        if (world != null && !world.QuitRequested) world.Quit();
        X11WindowLoss.EndIfLost(ExitCode);
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        Log.Info(stats.Summary(loop));
        signals?.Dispose();
        signals = null;
        sdl?.Dispose();
        sdl = null;
        windowState?.Dispose();
        windowState = null;
        renderer?.Dispose();
        renderer = null;
        world?.Dispose();
        world = null;
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            sdl?.Dispose();
            sdl = null;
        }
        base.Dispose(disposing);
    }
}
