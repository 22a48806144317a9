using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework;

using Kavrolin.Desktop.Development;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Desktop.Audio;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Desktop.Platform;
using Kavrolin.Desktop.Rendering;
using Kavrolin.Desktop.Sprites;
using Kavrolin.Desktop.Text;

namespace Kavrolin.Desktop;

/// <summary>The MonoGame window that runs one world: input in, one engine step, the draw list out.</summary>
public sealed class KavrolinGame : Microsoft.Xna.Framework.Game
{
    readonly HostOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly PointerTracker pointer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly FrameStats stats = new();
    World? world;
    DesktopPlatform? platform;
    QuadRenderer? renderer;
    SdlEventHook? sdl;
    readonly List<IDisposable> signals = new();
    SdlWindowState? windowState;
    FrameLoop? loop;
    bool f11Down, wasActive = true, capturePending, captured, exiting;
    int windowedWidth, windowedHeight;
    long frameStart;
    string? directScene;
    double? sceneOpenedAt;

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
        windowedWidth = options.Width;
        windowedHeight = options.Height;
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
        init
        {
            if (!value) return;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
    }

    public int ExitCode { get; private set; }

    void StartBackgroundWork()
    {
        if (world == null) return;
        SoundLibrary.Begin(world.Resources.AssetsRoot, wait: false);
        var sw = Stopwatch.StartNew();
        float scale = world.Services.ArtScale;
        // The menu's pictures are made while the splash shows; every other scene's when it is asked for.
        spritesLoading = world.PrepareScene(SceneCatalog.Menu);
        spritesLoading.ContinueWith(_ =>
            Log.Info($"Rasterised the sprites of '{SceneCatalog.Menu}' at scale {scale:0.###} in {sw.ElapsedMilliseconds} ms in the background"),
            TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    bool firstFrameLogged, testTonePlayed;
    int framesRun;
    Task? spritesLoading;
    AutoSolver? autoSolver;
    WindowIcon? windowIcon;

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Window.KeyDown += (_, e) =>
        {
            if (e.Key == Keys.F11 && !f11Down) { f11Down = true; ToggleFullScreen(); }
        };
        Window.KeyUp += (_, e) =>
        {
            if (e.Key == Keys.F11) f11Down = false;
        };

        platform = new DesktopPlatform(() => exiting = true);
        bool canSave = DataFolder.PrepareOrWarn(platform.PersistentDataPath);
        // A logout, a kill or Ctrl+C ends the game as its close button does: the loop quits on the
        // main thread, which writes the preferences and the game data first.
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    Log.Info($"Quitting on {ctx.Signal}");
                    exiting = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }

        sdl = SdlEventHook.TryInstall(pointer, () => clock.Elapsed.TotalSeconds);
        pointer.HasButtonEvents = sdl != null;
        windowState = SdlWindowState.TryCreate(Window.Handle);

        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var assets = AssetsFolder;
        windowIcon = WindowIcon.Begin(assets);
        FontCoverage.CheckInBackground();
        Log.Info($"Kavrolin desktop: {w}x{h}, {GraphicsDevice.Adapter.Description}, assets in {assets} (working set {Environment.WorkingSet / (1024 * 1024)} MB)");

        world = new World(new WorldServices
        {
            Platform = platform,
            Audio = MonoGameAudioOutput.Create(),
            Text = new SkiaTextRasterizer(assets, SkiaTextRasterizer.HanVariantForLanguage(platform.SystemLanguage)),
            Sprites = new SkiaSpriteRasterizer(),
            AssetsRoot = assets,
            PreferencesFile = canSave ? Path.Combine(platform.PersistentDataPath, "prefs.json") : null,
            ScreenWidth = w,
            ScreenHeight = h,
            Dpi = sdl?.DisplayDpi() ?? 96f,
            ArtScale = h / 1080f,
            Extras = new Dictionary<Type, object> { [typeof(DevelopmentSettings)] = options.Game },
            SceneSpritesInBackground = true,
        });
        world.Screen.fullScreen = graphics.IsFullScreen;
        if (options.AutoSolve) autoSolver = new AutoSolver();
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
            directScene = wanted;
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
    }

    void OnClientSizeChanged()
    {
        if (world == null) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (!graphics.IsFullScreen && (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height))
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        SyncScreenSize();
    }

    void SyncScreenSize()
    {
        if (world == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != world.Screen.width || pp.BackBufferHeight != world.Screen.height)
        {
            world.Screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
            loop?.Invalidate();
            // Labels follow the new size by themselves; sprites are made again when the scale moved a lot.
            float scale = pp.BackBufferHeight / 1080f, current = world.Resources.ArtScale;
            if (scale > current * 1.2f || scale < current / 1.2f)
            {
                Log.Info($"Window scale {current:0.###} -> {scale:0.###}: making the sprites again");
                world.Resources.RerasterizeAll(scale);
            }
        }
    }

    void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        if (world != null) world.Screen.fullScreen = graphics.IsFullScreen;
        SyncScreenSize();
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (world == null || loop == null) return;
        if (exiting || world.QuitRequested) { Exit(); return; }
        // The window shows only after the first frame; until then it counts as visible.
        loop.Visible = windowState == null || loop.Presents == 0 || windowState.Visible;
        if (!loop.BeginFrame()) { SuppressDraw(); return; }
        // Input that arrived while the frame waited for its slot belongs to this frame.
        windowState?.PumpEvents();
        if (windowState?.TakeDamage() == true) loop.Invalidate();
        frameStart = Stopwatch.GetTimestamp();
        stats.FrameStarted(frameStart);
        SyncScreenSize();
        if (windowIcon?.TryApply(Window.Handle) == true) windowIcon = null;
        // The test tone waits until start-up work is over and frames come steadily.
        if (options.TestTone && !testTonePlayed && ++framesRun >= 20 && spritesLoading?.IsCompleted == true && SoundLibrary.IsReady) { testTonePlayed = true; TestTone.Play(world); }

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
        // can be told from a press (leaving a puzzle and quitting take a one-second hold).
        frame.BackHeld = active && Keyboard.GetState().IsKeyDown(Keys.Escape);
        autoSolver?.Apply(frame);

        loop.Step(frame);
        WriteFrameCounts();
        TidyMemory();

        if (world.QuitRequested || exiting) { Exit(); return; }
        double t = SceneTime();
        if (double.IsNaN(t)) return;
        if (options.ScreenshotPath != null && !captured && t >= options.ScreenshotAfter) capturePending = true;
        if (options.ExitAfter is double end && t >= end && !capturePending)
        {
            Log.Info($"Exiting after {t:0.##} s of game time (KAVROLIN_EXIT_AFTER)");
            world.Quit();
        }
    }

    /// <summary>Development setting for the bench: KAVROLIN_FRAME_COUNTS names a file that holds, rewritten
    /// once a second, the frames presented, the engine steps and the frames left out as unchanged.</summary>
    string? frameCountsFile => options.FrameCountsFile;
    double frameCountsWritten;

    double tidyAt = double.NaN;

    /// <summary>
    /// Once a scene is up and its pictures are on the GPU, the making of it (SVG parsing, rasters
    /// copied out, the sounds' scratch buffers) has left garbage behind: one full, compacting collection
    /// then gives that memory back to the system instead of keeping it as the process's for good.
    /// </summary>
    void TidyMemory()
    {
        if (double.IsNaN(tidyAt) || clock.Elapsed.TotalSeconds < tidyAt || (spritesLoading != null && !spritesLoading.IsCompleted) || !SoundLibrary.IsReady) return;
        tidyAt = double.NaN;
        var sw = Stopwatch.StartNew();
        long before = GC.GetTotalMemory(false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info($"Memory tidied after '{world?.ActiveScene.name}' opened in {sw.ElapsedMilliseconds} ms: managed heap {before >> 20} -> {GC.GetTotalMemory(false) >> 20} MB");
    }

    void WriteFrameCounts()
    {
        if (frameCountsFile == null || loop == null) return;
        double now = clock.Elapsed.TotalSeconds;
        if (now - frameCountsWritten < 1) return;
        frameCountsWritten = now;
        try { File.WriteAllText(frameCountsFile, $"{now:0.000} {loop.Presents} {loop.Steps} {loop.Unchanged}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Game time for the test hooks: from the start, or, with KAVROLIN_SCENE, from the moment that
    /// scene opened (the development entry first waits for the game's services). NaN until then.
    /// </summary>
    double SceneTime()
    {
        var w = world!;
        if (sceneOpenedAt == null)
        {
            if (directScene == null || w.ActiveScene.name == directScene) sceneOpenedAt = directScene == null ? 0 : w.Clock.Time;
            else if (w.Clock.Time > 30)
            {
                Log.Info($"Scene '{directScene}' did not open within 30 s; timing from the start");
                sceneOpenedAt = 0;
            }
            else return double.NaN;
        }
        return w.Clock.Time - sceneOpenedAt.Value;
    }

    /// <summary>Draws only frames that differ from the one on screen (or that the window lost).</summary>
    protected override bool BeginDraw()
    {
        if (world == null || renderer == null || loop == null) return false;
        if (capturePending && !captured) loop.Invalidate();
        if (!loop.BeginDraw())
        {
            stats.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            return false;
        }
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (world == null || renderer == null || loop == null) return;
        presenter ??= presenterChecked ? null : FindPresenter();
        var pp = GraphicsDevice.PresentationParameters;
        var whole = new PixelRect(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // Where only part of the frame changed, only that part is drawn and sent to the window; the
        // rest of the back buffer still holds the last frame. That needs a back buffer drawn whole since
        // the last swap (a swap may hand over another buffer), and a region worth the saving.
        if (renderer.FreeRetired() > 0) swapsOwed = 2;
        swapThisFrame = presenter == null || loop.WholeFrame || swapsOwed > 0;
        long area = 0;
        foreach (var r in loop.DamageRects) area += r.Area;
        bool part = !swapThisFrame && !drawWholeAfterSwap && area * 2 < whole.Area;
        presentRegions.Clear();
        if (part) presentRegions.AddRange(loop.DamageRects);
        else presentRegions.Add(whole);
        foreach (var r in presentRegions) renderer.Draw(loop.Pending, r);
        base.Draw(gameTime);
        if (capturePending && !captured)
        {
            captured = true;
            capturePending = false;
            Capture();
            world.Quit();
        }
    }

    Scene? shownScene;
    long lastAsked;
    GlxPresenter? presenter;
    bool presenterChecked, swapThisFrame, drawWholeAfterSwap;
    int swapsOwed;
    readonly List<PixelRect> presentRegions = new();

    GlxPresenter? FindPresenter()
    {
        presenterChecked = true;
        var p = !options.PartialPresent ? null : GlxPresenter.TryCreate(GraphicsDevice.Adapter.Description);
        Log.Info(p != null
            ? "Software renderer: frames are drawn and presented only where they changed"
            : "Frames are drawn and presented whole");
        return p;
    }

    protected override void EndDraw()
    {
        if (swapThisFrame || presenter == null)
        {
            base.EndDraw();
            drawWholeAfterSwap = presenter != null;
            if (swapsOwed > 0) swapsOwed--;
        }
        else
        {
            var pp = GraphicsDevice.PresentationParameters;
            foreach (var r in presentRegions) presenter.Present(r.X, r.Y, r.Width, r.Height, pp.BackBufferWidth, pp.BackBufferHeight);
            drawWholeAfterSwap = false;
            if (presenter.Failed)
            {
                // Whole frames from now on, starting with this one.
                presenter = null;
                base.EndDraw();
            }
        }
        loop?.Presented();
        stats.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        if (world != null && world.ActiveScene != shownScene)
        {
            shownScene = world.ActiveScene;
            tidyAt = clock.Elapsed.TotalSeconds + 1.5;
            if (world.SceneAskedAt != 0 && world.SceneAskedAt > lastAsked)
            {
                lastAsked = world.SceneAskedAt;
                double sprites = Stopwatch.GetElapsedTime(world.SceneAskedAt, world.SceneSpritesReadyAt).TotalMilliseconds;
                Log.Info($"Scene '{shownScene.name}' on screen {Stopwatch.GetElapsedTime(world.SceneAskedAt).TotalMilliseconds:0} ms after it was asked for " +
                    $"(its sprites ready after {sprites:0} ms; {world.Resources.MadeSpriteCount} sprites held)");
            }
        }
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started");
            StartBackgroundWork();
        }
    }

    void Capture()
    {
        try
        {
            var pixels = FrameCapture.ReadBackBuffer(GraphicsDevice, out int w, out int h);
            FrameCapture.SavePng(options.ScreenshotPath!, pixels, w, h);
            Log.Info($"Screenshot {w}x{h} at {world!.Clock.Time:0.###} s saved to {options.ScreenshotPath}");
            if (options.DrawListPath != null)
            {
                FrameCapture.WriteDrawList(options.DrawListPath, loop!.Pending);
                Log.Info($"Draw list of {loop.Pending.Items.Count} items saved to {options.DrawListPath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Info($"Screenshot failed: {ex.Message}");
            ExitCode = 1;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (world != null && !world.QuitRequested) world.Quit();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        Log.Info(stats.Summary(loop));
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

/// <summary>
/// Frame figures, summarised at exit: engine steps, frames presented and frames left out because they
/// showed nothing new; the host's own time per frame (input, engine step, draw list, GL calls, and for
/// presented frames the buffer swap, where a software renderer does its drawing); the time from one
/// frame to the next.
/// </summary>
sealed class FrameStats
{
    readonly List<double> host = new();
    readonly List<double> whole = new();
    readonly Stopwatch wall = Stopwatch.StartNew();
    long lastStart;

    public void FrameStarted(long timestamp)
    {
        if (lastStart != 0 && whole.Count < 100_000) whole.Add(Stopwatch.GetElapsedTime(lastStart, timestamp).TotalMilliseconds);
        lastStart = timestamp;
    }

    public void Add(double milliseconds)
    {
        if (host.Count < 100_000) host.Add(milliseconds);
    }

    public string Summary(FrameLoop? loop)
    {
        if (host.Count == 0 || loop == null) return "Frames: none drawn";
        long peak;
        using (var self = Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        double seconds = wall.Elapsed.TotalSeconds;
        return $"Frames: {loop.Presents} presented, {loop.Unchanged} unchanged and not presented, {loop.Steps} steps in {seconds:0.0} s " +
            $"({loop.Presents / seconds:0.0} presented a second); host time {Describe(host)}; whole frame {Describe(whole)}; peak working set {peak / (1024 * 1024)} MB";
    }

    static string Describe(List<double> ms)
    {
        // The first frames pay for texture uploads and the JIT; the steady state is what matters.
        var steady = ms.Skip(Math.Min(10, ms.Count / 2)).OrderBy(x => x).ToArray();
        if (steady.Length == 0) return "n/a";
        double P(double q) => steady[Math.Clamp((int)(q * (steady.Length - 1)), 0, steady.Length - 1)];
        return $"median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, max {steady[^1]:0.00} ms";
    }
}
