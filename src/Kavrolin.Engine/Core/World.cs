using System.Numerics;

namespace Kavrolin.Engine.Core;

/// <summary>
/// One running game: its scenes, objects, clock, random source and services. The rooms above the
/// core (input, physics, tweens, sound, resources, the interface) are parts of it that its
/// composition adds (see <see cref="AddPart"/> and <see cref="Systems"/>); each room reads its own
/// part through the world. Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    // The current world belongs to the flow of control that made or last stepped it, not to the
    // process: several worlds may run at once (tests side by side, a tool beside the game), each
    // on its own thread or async flow, and each flow's static helpers reach its own world. Work
    // started from that flow (a task, a thread) sees the same world; a world made inside an async
    // method is current there and in what it awaits, not in its caller, until that caller steps it.
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The world that static helpers (Time, Input, Rand, Tweens …) of this flow talk to.</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("No world is running.");
    public static bool HasCurrent => current.Value != null;

    readonly Dictionary<string, Action> sceneBuilders = new();
    readonly List<Component> live = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<(SceneObject obj, double at)> delayedDestroys = new();
    readonly List<Component> componentDestroyQueue = new();
    string? pendingScene;
    long creationCounter;
    int deferDepth;
    int templateDepth;

    /// <param name="seed">The random source's seed; null: a new one each run.</param>
    /// <param name="extras">Services of the layers above (settings they hand down), found by type.</param>
    public World(int? seed = null, IReadOnlyDictionary<Type, object>? extras = null)
    {
        this.extras = extras ?? new Dictionary<Type, object>();
        current.Value = this;
        Clock = new WorldClock();
        Random = new Random(seed ?? Environment.TickCount);
        Persistent = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("(empty)");
        Invokes = new InvokeScheduler(this);
        Sequences = new SequenceRunner(this);
    }

    readonly IReadOnlyDictionary<Type, object> extras;
    readonly Dictionary<Type, object> provided = new();
    readonly Dictionary<Type, object> parts = new();

    /// <summary>
    /// A service of this world: one given with <see cref="Provide"/>, else one handed down by the host
    /// (the extras it was made with), or null.
    /// </summary>
    public T? GetService<T>() where T : class =>
        provided.TryGetValue(typeof(T), out var p) ? p as T :
        extras.TryGetValue(typeof(T), out var s) ? s as T : null;

    /// <summary>Adds a room's part to this world (its input, physics, sound …), found again with <see cref="Part{T}"/>.</summary>
    public void AddPart<T>(T part) where T : class => parts[typeof(T)] = part;

    /// <summary>The part of that type that the world's composition added; a world without it is a fault of the composition.</summary>
    public T Part<T>() where T : class =>
        parts.TryGetValue(typeof(T), out var p) ? (T)p : throw new InvalidOperationException($"This world has no {typeof(T).Name}.");

    /// <summary>What the rooms do at the fixed points of this world's frame, its scene changes and its end (nothing, until set).</summary>
    public IWorldSystems Systems { get; set; } = NoSystems.Instance;

    /// <summary>Makes <paramref name="service"/> this world's <typeparamref name="T"/> (replacing one given before; null forgets it).</summary>
    public void Provide<T>(T? service) where T : class
    {
        if (service == null) provided.Remove(typeof(T));
        else provided[typeof(T)] = service;
    }

    /// <summary>
    /// When set, a fault in a component, tween, sequence or scheduled call is thrown out of
    /// <see cref="Step"/> instead of being logged and contained (the headless host sets it, so a
    /// test sees every fault).
    /// </summary>
    public bool RethrowFaults { get; set; }

    /// <summary>
    /// A component hook, tween callback, sequence step or scheduled call threw: one log line names the
    /// object, the component and the exception; the component is switched off and the frame goes on.
    /// </summary>
    public void ReportFault(Component? component, SceneObject? obj, string where, Exception ex)
    {
        if (ex is FaultException) throw ex;
        var who = component != null ? component.GetType().Name : "tween";
        Log.Info($"Fault in {who} on '{obj?.name}' ({where}), disabled: {ex.GetType().Name}: {ex.Message}");
        if (component != null && !component.IsDestroyed) component.enabled = false;
        if (RethrowFaults) throw new FaultException($"{who} on '{obj?.name}' failed in {where}", ex);
    }
    public WorldClock Clock { get; }
    public Random Random { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public InvokeScheduler Invokes { get; }
    public SequenceRunner Sequences { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>Names of the scenes loaded so far, in order (tests read it).</summary>
    public List<string> SceneHistory { get; } = new();

    internal bool DeferLifecycle => deferDepth > 0;
    internal bool BuildingTemplate => templateDepth > 0;
    internal Scene SceneForNewObjects => ActiveScene;
    internal long NextCreationIndex() => ++creationCounter;
    /// <summary>The components awake in the loaded scenes, in creation order (the list itself: rooms walk it each frame without garbage).</summary>
    internal List<Component> LiveComponents => live;

    // ------------------------------------------------------------------ scenes

    /// <summary>
    /// Registers a scene by name with its builder and the sprite folders it shows (such as "Menu",
    /// "Characters": every SVG under assets/Sprites/Menu …). Those sprites are made when the scene is
    /// asked for, before it opens, and let go again once no scene in use shows them.
    /// </summary>
    public void RegisterScene(string name, Action builder, params string[] spriteFolders)
    {
        sceneBuilders[name] = builder;
        if (spriteFolders.Length > 0) Systems.SceneSpritesAre(name, spriteFolders);
    }

    /// <summary>
    /// Starts making a scene's sprites in the background, ahead of asking for the scene. A world that
    /// makes a scene's sprites as it opens (tests, tools) starts nothing: the work would only compete
    /// with the frames for the processor.
    /// </summary>
    /// <param name="threads">At most this many worker threads (fewer keep the memory peak lower); null: the usual number.</param>
    public Task PrepareScene(string name, int? threads = null) => Systems.PrepareScene(name, threads);

    /// <summary>When the scene now pending was asked for (a stopwatch timestamp), and when its sprites were ready.</summary>
    public long SceneAskedAt { get; private set; }
    public long SceneSpritesReadyAt { get; private set; }

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of the frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Info($"Scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        pendingScene = name;
        SceneAskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // On the desktop the scene's pictures are made on worker threads while the current scene
        // goes on; the switch waits for them (see EndOfFrame).
        Systems.SceneAskedFor(name);
    }

    /// <summary>Loads a scene right away (used for the first scene, before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var builder))
        {
            Log.Info($"Scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        pendingScene = null;
        // Asked for by LoadScene, the scene's sprites were made before this; a scene opened at once
        // (the first one) makes with the background loader what it shows first.
        Systems.SceneOpening(name);
        SceneSpritesReadyAt = System.Diagnostics.Stopwatch.GetTimestamp();
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.IsLoaded = false;
        ActiveScene = new Scene(name);
        SceneHistory.Add(name);
        Systems.SceneReplaced(name);
        deferDepth++;
        try { builder(); }
        finally { deferDepth--; }
        if (deferDepth == 0)
            foreach (var root in ActiveScene.Roots.ToArray())
                if (root.activeSelf) Activate(root);
        Systems.SceneOpened(name);
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed) return;
        if (obj.transform.parent != null)
        {
            Log.Info($"Only root objects can survive scene loads: '{obj.name}'");
            return;
        }
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }

    // ------------------------------------------------------------------ templates

    /// <summary>Builds objects that never run: a template to be cloned with Instantiate.</summary>
    public SceneObject BuildTemplate(Func<SceneObject> build)
    {
        templateDepth++;
        try { return build(); }
        finally { templateDepth--; }
    }

    // ------------------------------------------------------------------ lifecycle

    internal void ComponentAdded(Component c)
    {
        var o = c.gameObject;
        if (!o.IsLive || DeferLifecycle || !o.activeInHierarchy) return;
        Wake(c);
        if (c.enabled && !c.destroyed && o.activeInHierarchy) c.CallEnable();
    }

    void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        live.Add(c);
        startQueue.Add(c);
        c.RunAwake();
    }

    /// <summary>Wakes and enables everything under an object that has just become active.</summary>
    internal void Activate(SceneObject o)
    {
        if (!o.IsLive || !o.activeInHierarchy) return;
        o.awoken = true;
        var comps = o.Components.ToArray();
        foreach (var c in comps) Wake(c);
        foreach (var c in comps)
            if (c.enabled && !c.destroyed && o.activeInHierarchy && !o.IsDestroyed) c.CallEnable();
        foreach (var child in o.transform.Children.ToArray())
            if (child.gameObject.activeSelf) Activate(child.gameObject);
    }

    internal void Deactivate(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
            if (c.awoken && !c.destroyed) { c.CallDisable(); Sequences.StopAll(c); }
        foreach (var child in o.transform.Children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
        Systems.ObjectDeactivated(o);
    }

    // ------------------------------------------------------------------ destroy

    internal void Destroy(SceneObject obj, float delay)
    {
        if (delay > 0) { delayedDestroys.Add((obj, Clock.Time + delay)); return; }
        if (obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c) => componentDestroyQueue.Add(c);

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool active = obj.activeInHierarchy;
        TearDown(obj, active);
        var parent = obj.transform.parent;
        if (parent != null) parent.DetachChildForDestroy(obj.transform);
        obj.Scene?.RemoveRoot(obj);
        Systems.ObjectDestroyed(obj);
    }

    void TearDown(SceneObject obj, bool active)
    {
        foreach (var child in obj.transform.Children.ToArray())
            TearDown(child.gameObject, active && child.gameObject.activeSelf);
        var comps = obj.Components.ToArray();
        if (active)
            foreach (var c in comps)
                if (c.awoken && !c.destroyed) c.CallDisable();
        obj.IsDestroyed = true;
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            bool wasAwake = c.awoken;
            c.destroyed = true;
            if (wasAwake) c.RunOnDestroy();
        }
        Systems.ObjectTornDown(obj);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.awoken && c.gameObject.activeInHierarchy) c.CallDisable();
        bool wasAwake = c.awoken;
        c.destroyed = true;
        if (wasAwake) c.RunOnDestroy();
        c.gameObject.RemoveComponent(c);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (the host hands its input to the world's input part first).</summary>
    public void Step(float dt)
    {
        current.Value = this;
        if (dt < 0) dt = 0;
        Clock.DeltaTime = dt;
        Clock.Time += dt;
        Clock.FrameCount++;
        Systems.FrameBegins(dt);

        Clock.fixedAccumulator += dt;
        int steps = 0;
        while (Clock.fixedAccumulator >= WorldClock.FixedStep - 1e-9 && steps < 8)
        {
            Clock.fixedAccumulator -= WorldClock.FixedStep;
            steps++;
            ForEachLive(static c => c.RunFixedUpdate());
            Systems.FixedStep(WorldClock.FixedStep);
        }
        if (steps == 8) Clock.fixedAccumulator = 0;

        Systems.BeforeUpdate();

        // Start runs once, right before the first Update of a component.
        if (startQueue.Count > 0)
        {
            var starting = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in starting)
            {
                if (c.destroyed || c.started) continue;
                if (!c.isActiveAndEnabled) { startQueue.Add(c); continue; }
                c.started = true;
                c.RunStart();
            }
        }
        ForEachLive(static c => { if (c.started) c.RunUpdate(); });
        Invokes.Tick(Clock.Time);
        Sequences.Tick(Clock.Time);
        Systems.AfterSequences(dt);
        ForEachLive(static c => { if (c.started) c.RunLateUpdate(); });
        Systems.AfterLateUpdate(dt);
        EndOfFrame();
    }

    void ForEachLive(Action<Component> call)
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            call(c);
        }
    }

    void EndOfFrame()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= Clock.Time + 1e-6)
            {
                Destroy(delayedDestroys[i].obj, 0);
                delayedDestroys.RemoveAt(i);
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            var list = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in list) DestroyComponentNow(c);
        }
        if (destroyQueue.Count > 0)
        {
            var list = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in list) DestroyNow(o);
        }
        if (pendingScene != null && Systems.SceneReady(pendingScene))
            LoadSceneNow(pendingScene);
        live.RemoveAll(static c => c.destroyed);
    }

    public void Quit()
    {
        QuitRequested = true;
        ForEachLive(static c => { if (c is IQuitListener q) q.OnApplicationQuit(); });
        Systems.Quitting();
    }

    public void Dispose()
    {
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        foreach (var root in Persistent.Roots.ToArray()) DestroyNow(root);
        Systems.Disposing();
        if (current.Value == this) current.Value = null;
    }

    // ------------------------------------------------------------------ finding

    IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Persistent;
    }

    internal SceneObject? FindObject(string path, bool includeInactive)
    {
        bool rooted = path.StartsWith('/');
        var parts = path.Trim('/').Split('/');
        foreach (var s in LoadedScenes())
        {
            foreach (var root in s.Roots.ToArray())
            {
                var found = rooted ? (root.name == parts[0] ? root : null) : FindNamed(root, parts[0], includeInactive);
                if (found == null) continue;
                var obj = parts.Length == 1 ? found : found.FindChild(string.Join('/', parts.Skip(1)));
                if (obj != null && !obj.IsDestroyed && (includeInactive || obj.activeInHierarchy)) return obj;
            }
        }
        return null;
    }

    static SceneObject? FindNamed(SceneObject o, string name, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.activeSelf)) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.Children)
        {
            var f = FindNamed(c.gameObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in LoadedScenes())
            foreach (var root in s.Roots)
                CollectTag(root, tag, list);
        return list.ToArray();
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        if (o.tag == tag) list.Add(o);
        foreach (var c in o.transform.Children) CollectTag(c.gameObject, tag, list);
    }

    /// <summary>Every live, enabled component of that type in the loaded scenes, in creation order, into the list.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < live.Count; i++)
            if (live[i] is T t && live[i].isActiveAndEnabled) into.Add(t);
    }

    internal T? FindComponent<T>() where T : class
    {
        foreach (var s in LoadedScenes())
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>Every live object of the loaded scenes, depth first (tests and tools).</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var s in LoadedScenes())
            foreach (var root in s.Roots.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.activeSelf)) yield break;
        yield return o;
        foreach (var c in o.transform.Children.ToArray())
            foreach (var d in Walk(c.gameObject, includeInactive))
                yield return d;
    }

    // ------------------------------------------------------------------ instantiate

    internal SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        deferDepth++;
        SceneObject root;
        try
        {
            root = CloneTree(original, parent, map);
            root.name = original.name + "(Clone)";
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            foreach (var pair in map)
                if (pair.Key is Component src)
                    FieldCopier.Copy(src, (Component)pair.Value, map);
        }
        finally { deferDepth--; }
        if (deferDepth == 0 && root.activeInHierarchy) Activate(root);
        return root;
    }

    SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(src.name, parent, this) { tag = src.tag };
        copy.SetActiveSilently(src.activeSelf);
        copy.transform.localPosition = src.transform.localPosition;
        copy.transform.localRotation = src.transform.localRotation;
        copy.transform.localScale = src.transform.localScale;
        map[src] = copy;
        map[src.transform] = copy.transform;
        foreach (var c in src.Components)
        {
            if (c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponentSilently(cc);
            cc.enabled = c.enabled;
            map[c] = cc;
        }
        foreach (var child in src.transform.Children)
            if (!child.gameObject.IsDestroyed)
                CloneTree(child.gameObject, copy, map);
        return copy;
    }
}

/// <summary>Components that want to hear that the application is quitting.</summary>
public interface IQuitListener
{
    void OnApplicationQuit();
}

/// <summary>A contained fault rethrown for a test (see <see cref="World.RethrowFaults"/>).</summary>
public sealed class FaultException(string message, Exception inner) : Exception(message, inner);
