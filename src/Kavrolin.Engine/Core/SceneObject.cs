/*
 * A scene node keeps its own state here (flags, components, place in the tree), while its World
 * decides when hooks run. The constructor puts the node under a parent, among the active scene's
 * roots, or into a template. Later changes of activity and newly added components are passed to
 * the World, which wakes, enables or disables at once unless it is building a scene or cloning.
 * Destroy requests are queued in the World until the end of Step, so an object stays usable for
 * the rest of the frame. Static finders search World.Current; destroying and cloning use the
 * object's own World.
 */
using System.Numerics;

namespace Kavrolin.Engine.Core;

/// <summary>A node of a scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf_ = true;
    internal bool awoken;
    /// <summary>
    /// Set by World.Destroy when the object is queued, so a second request in the same frame adds
    /// no second entry. A delayed request leaves it false until its time comes.
    /// </summary>
    internal bool pendingDestroy;
    internal long creationIndex;

    /// <summary>Creates an object in the world's current scene (or inside the template being built).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(name, parent, parent?.World ?? World.Current) { }

    internal SceneObject(string name, SceneObject? parent, World w)
    {
        this.name = name;
        World = w;
        transform = new Transform(this);
        creationIndex = w.NextCreationIndex();
        if (parent != null)
        {
            // Scene is taken over before SetParent, so it already matches the parent's when
            // OnParentChanged compares the two.
            Scene = parent.Scene;
            IsTemplate = parent.IsTemplate;
            transform.SetParent(parent.transform, false);
        }
        else
        {
            // A template root gets no scene and enters no root list, which keeps it out of name
            // and tag searches. Its children inherit the flag from their parent.
            IsTemplate = w.BuildingTemplate;
            Scene = IsTemplate ? null : w.SceneForNewObjects;
            Scene?.AddRoot(this);
        }
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>Objects of a template (object prototype) never run; only their clones do.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>
    /// World.TearDown sets this after the disable calls and before the destroy hooks, so those
    /// hooks already read true.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive: not destroyed and not a template.</summary>
    public bool IsLive => !IsDestroyed && !IsTemplate && Scene != null;

    public bool activeSelf => activeSelf_;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf_) return false;
            return true;
        }
    }

    /// <summary>
    /// This is the list itself, not a copy; adding a component while enumerating it throws, so
    /// World copies it before running hooks.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => transform.parent?.gameObject;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        // Must be read before the flag changes. Under an inactive parent, SetActive(true) gives
        // false before and after, so no hook runs; the object wakes when the parent is activated.
        bool was = activeInHierarchy;
        activeSelf_ = value;
        ActiveMaybeChanged(was);
    }

    internal void SetActiveSilently(bool value) => activeSelf_ = value;

    internal void ActiveMaybeChanged(bool wasActive)
    {
        if (!IsLive) return;
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        // During a scene build or a clone no hooks run here; LoadSceneNow and Instantiate activate
        // the finished tree afterwards.
        if (World.DeferLifecycle) return;
        if (now) World.Activate(this); else World.Deactivate(this);
    }

    internal void OnParentChanged(SceneObject? newParent)
    {
        if (newParent != null)
        {
            // The old scene's root list is corrected first, because the next line overwrites Scene
            // and the old one could no longer be reached.
            if (transform.parent != null && Scene != null && Scene.Roots.Contains(this)) Scene.RemoveRoot(this);
            if (newParent.Scene != Scene && !IsTemplate) SetSceneRecursive(newParent.Scene);
        }
        else if (Scene != null && !Scene.Roots.Contains(this))
        {
            Scene.AddRoot(this);
        }
    }

    /// <summary>
    /// Root lists are left alone; the callers update them.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        Scene = s;
        foreach (var c in transform.Children) c.gameObject.SetSceneRecursive(s);
    }

    /// <summary>
    /// On a live, active object the component wakes inside this call unless the World defers, so
    /// fields set on the result come too late for its awake hook.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and lets the caller set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.gameObject = this;
        components.Add(c);
        // The component is already attached here, so init may use its gameObject.
        init(c);
        World.ComponentAdded(c);
        return c;
    }

    internal Component AddComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        World.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Used for cloning: the fields are copied only after the whole tree exists, and waking here
    /// would run hooks on default values.
    /// </summary>
    internal void AddComponentSilently(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        // Only flags from the starting object downward count: an inactive ancestor above it hides
        // nothing, while an inactive starting object yields an empty result.
        if (o.IsDestroyed || (!includeInactive && !o.activeSelf_)) return;
        foreach (var c in o.components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var ch in o.transform.Children) Collect(ch.gameObject, list, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Walks the whole subtree even when the first object matches.
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with the object itself and does not skip inactive ones.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Child by name or path of names ("a/b").</summary>
    public SceneObject? FindChild(string path) => transform.Find(path)?.gameObject;

    /// <summary>First descendant with the name, at any depth.</summary>
    public SceneObject? FindDescendant(string childName) => transform.FindDeep(childName)?.gameObject;

    /// <summary>Finds an active object by name, or by a path of names, in every loaded scene.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.FindObject(nameOrPath, includeInactive: false);

    public static SceneObject? FindIncludingInactive(string nameOrPath) => World.Current.FindObject(nameOrPath, includeInactive: true);

    public static SceneObject[] FindAllWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T? FindComponent<T>() where T : class => World.Current.FindComponent<T>();

    /// <summary>Destroys the object at the end of the frame (after an optional delay).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj.IsDestroyed) return;
        // With a delay of 1.5 asked for at time 10, the object goes at the end of the first frame
        // whose clock reaches 11.5.
        obj.World.Destroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        component.gameObject.World.DestroyComponent(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        // Skips the queue: children and then the object are torn down, hooks included, before this
        // returns.
        obj.World.DestroyNow(obj);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World.KeepAcrossLoads(obj);

    public static SceneObject Instantiate(SceneObject original) =>
        original.World.Instantiate(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        original.World.Instantiate(original, position, rotation, parent);

    public static SceneObject Instantiate(SceneObject original, SceneObject parent) =>
        original.World.Instantiate(original, null, null, parent);

    public override string ToString() => name;
}
