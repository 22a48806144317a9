using System.Numerics;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;

namespace Kavrolin.Engine.Hosting;

/// <summary>
/// Runs a world without window, GPU or sound card on a fake clock at a fixed frame rate, with
/// scripted pointer input. Tests and tools drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly InputFrame input = new();
    bool backThisFrame;

    public HeadlessHost(string assetsRoot, Action<World>? setup = null, int width = 1920, int height = 1080,
        int seed = 1, float framesPerSecond = 60, FakePlatform? platform = null, string? preferencesFile = null,
        string? firstScene = null, ISpriteRasterizer? sprites = null, ITextRasterizer? text = null,
        IAudioOutput? audio = null, bool containFaults = false, bool sceneSpritesInBackground = false,
        IReadOnlyDictionary<Type, object>? extras = null)
    {
        Platform = platform ?? new FakePlatform();
        FrameTime = 1f / framesPerSecond;
        World = WorldSetup.Create(new WorldServices
        {
            Platform = Platform,
            AssetsRoot = assetsRoot,
            PreferencesFile = preferencesFile,
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = seed,
            Sprites = sprites ?? new MeasuringSpriteRasterizer(),
            Text = text ?? new NullTextRasterizer(),
            Audio = audio ?? new SilentAudioOutput(),
            SceneSpritesInBackground = sceneSpritesInBackground,
            Extras = extras ?? new Dictionary<Type, object>(),
        });
        // A fault in a component fails the test, unless the test asks for the shipping behaviour.
        World.RethrowFaults = !containFaults;
        if (audio is CaptureAudioOutput capture) capture.Clock = () => World.Clock.Time;
        setup?.Invoke(World);
        if (firstScene != null) World.LoadSceneNow(firstScene);
    }

    public World World { get; }
    public FakePlatform Platform { get; }
    public float FrameTime { get; set; }

    public double Time => World.Clock.Time;
    public string SceneName => World.ActiveScene.name;
    public IReadOnlyList<string> LogLines => Log.Lines;
    public IReadOnlyList<SoundRequest> Sounds => World.Audio.Requests;
    public PreferencesStore Prefs => World.Prefs;

    /// <summary>Runs one frame with the current scripted input.</summary>
    public void Frame()
    {
        input.BackReleased = backThisFrame;
        backThisFrame = false;
        World.Step(FrameTime, input);
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames until at least the given seconds of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = World.Clock.Time + seconds - 1e-9;
        while (World.Clock.Time < end) Frame();
    }

    /// <summary>Runs until the condition holds (checked after each frame) or the timeout; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 60)
    {
        double end = World.Clock.Time + timeoutSeconds;
        while (World.Clock.Time < end)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    Camera Cam => World.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");

    public Vector2 WorldToScreen(Vector2 w)
    {
        var s = Cam.WorldToScreenPoint(new Vector3(w, 0));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenToWorld(Vector2 s) => Cam.ScreenToWorld(s);

    public void PointerDownAtScreen(Vector2 screen) { input.PointerPosition = screen; input.PointerHeld = true; Frame(); }
    public void PointerMoveToScreen(Vector2 screen) { input.PointerPosition = screen; Frame(); }
    public void PointerUp() { input.PointerHeld = false; Frame(); }

    public void PointerDown(Vector2 world) => PointerDownAtScreen(WorldToScreen(world));
    public void PointerMoveTo(Vector2 world) => PointerMoveToScreen(WorldToScreen(world));

    /// <summary>Press and release at a world point, a couple of frames apart.</summary>
    public void Tap(Vector2 world)
    {
        PointerDown(world);
        Frame();
        PointerUp();
    }

    public void TapScreen(Vector2 screen)
    {
        PointerDownAtScreen(screen);
        Frame();
        PointerUp();
    }

    /// <summary>Presses at the object, moves it in even steps to the point over the time, and releases.</summary>
    public void Drag(SceneObject obj, Vector2 toWorld, double seconds = 0.3, bool release = true)
    {
        var p = obj.transform.position;
        DragFromTo(new Vector2(p.X, p.Y), toWorld, seconds, release);
    }

    public void DragFromTo(Vector2 fromWorld, Vector2 toWorld, double seconds = 0.3, bool release = true)
    {
        var from = WorldToScreen(fromWorld);
        var to = WorldToScreen(toWorld);
        PointerDownAtScreen(from);
        int steps = Math.Max(1, (int)Math.Round(seconds / FrameTime));
        for (int i = 1; i <= steps; i++) PointerMoveToScreen(Vector2.Lerp(from, to, i / (float)steps));
        if (release) PointerUp();
    }

    /// <summary>The back key (Escape) is released in the next frame.</summary>
    public void PressBack() { backThisFrame = true; Frame(); }

    /// <summary>
    /// Holds the back key down as a keyboard does (its state read every frame) for the given time,
    /// then lets it go unless <paramref name="release"/> is false.
    /// </summary>
    public void HoldBack(double seconds, bool release = true)
    {
        input.BackHeld = true;
        RunFor(seconds);
        if (!release) return;
        input.BackHeld = false;
        Frame();
    }

    /// <summary>The play keys held from the next frame on (a keyboard, a game pad or a switch interface).</summary>
    public PlayKeys KeysHeld { get => input.Keys; set => input.Keys = value; }

    /// <summary>The game pad's left stick from the next frame on.</summary>
    public Vector2 Stick { get => input.Stick; set => input.Stick = value; }

    /// <summary>Presses the keys for a few frames, as a switch does, and lets them go.</summary>
    public void PressKeys(PlayKeys keys, int frames = 3)
    {
        input.Keys |= keys;
        RunFrames(frames);
        input.Keys &= ~keys;
        Frame();
    }

    /// <summary>Holds the keys for the given time, then lets them go.</summary>
    public void HoldKeys(PlayKeys keys, double seconds)
    {
        input.Keys |= keys;
        RunFor(seconds);
        input.Keys &= ~keys;
        Frame();
    }

    public SceneObject? Find(string nameOrPath)
    {
        return World.FindObject(nameOrPath, includeInactive: false);
    }

    public SceneObject? FindIncludingInactive(string nameOrPath) => World.FindObject(nameOrPath, includeInactive: true);

    public IEnumerable<SoundRequest> SoundsNamed(string clip) => Sounds.Where(s => s.Clip == clip);

    public void Dispose() => World.Dispose();
}
