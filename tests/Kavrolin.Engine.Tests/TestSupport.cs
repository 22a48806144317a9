using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

/// <summary>A headless world over a scratch assets folder, with a camera scene ready.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(Action<World>? setup = null, string? prefsFile = null)
    {
        Log.ToConsole = false;
        Log.Clear();
        Probe.Journal.Clear();
        Assets = Directory.CreateTempSubdirectory("kavrolin-assets-").FullName;
        Host = new HeadlessHost(Assets, w =>
        {
            w.RegisterScene("Empty", () => MakeCamera());
            setup?.Invoke(w);
        }, preferencesFile: prefsFile);
        Host.World.LoadSceneNow("Empty");
    }

    public string Assets { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>A camera showing 19.2 × 10.8 units around the origin on the 1920 × 1080 test screen.</summary>
    public static SceneObject MakeCamera()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        // This is half the visible height: 2 × 5.4 = 10.8 units, and 10.8 × 16 / 9 = 19.2 across.
        cam.AddComponent<Camera>(c => c.orthographicSize = 5.4f);
        return cam;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Runs after the host is disposed; a file still in use leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls into the journal of the test that runs it.</summary>
public class Probe : Component
{
    // One journal per test (tests run side by side): the test's flow of control, and what it steps.
    static readonly AsyncLocal<List<string>?> journal = new();
    public static List<string> Journal => journal.Value ??= new();
    public string label = "p";

    protected override void Awake() => Journal.Add(label + ".Awake");
    protected override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected override void Start() => Journal.Add(label + ".Start");
    protected override void Update() => Journal.Add(label + ".Update");
    protected override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(label + ".OnDestroy");
}

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }
}
