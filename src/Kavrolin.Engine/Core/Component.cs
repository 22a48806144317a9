namespace Kavrolin.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake when the object is first live and active,
/// OnEnable every time it becomes active and enabled, Start once before its first Update,
/// Update every frame, FixedUpdate every fixed step, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    bool enabled_ = true;
    internal bool awoken, started, destroyed, enabledCalled;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy && awoken;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The world of this component's object.</summary>
    protected World world => gameObject.World;

    /// <summary>This world's service of that type (see <see cref="World.GetService{T}"/>), or null.</summary>
    protected T? Service<T>() where T : class => gameObject.World.GetService<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }


    // The world calls the hooks through these. A hook that throws is reported to the world, which
    // logs it and switches the component off, so one faulty component cannot end the game.
    internal void RunAwake() { try { Awake(); } catch (Exception ex) { Fault("Awake", ex); } }
    internal void RunOnEnable() { try { OnEnable(); } catch (Exception ex) { Fault("OnEnable", ex); } }
    internal void RunStart() { try { Start(); } catch (Exception ex) { Fault("Start", ex); } }
    internal void RunUpdate() { try { Update(); } catch (Exception ex) { Fault("Update", ex); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception ex) { Fault("LateUpdate", ex); } }
    internal void RunFixedUpdate() { try { FixedUpdate(); } catch (Exception ex) { Fault("FixedUpdate", ex); } }
    internal void RunOnDisable() { try { OnDisable(); } catch (Exception ex) { Fault("OnDisable", ex); } }
    internal void RunOnDestroy() { try { OnDestroy(); } catch (Exception ex) { Fault("OnDestroy", ex); } }

    internal void Fault(string where, Exception ex) => world.ReportFault(this, gameObject, where, ex);

    internal void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        RunOnEnable();
    }

    internal void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        RunOnDisable();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- scheduled calls ----

    /// <summary>Calls <paramref name="call"/> after the delay (seconds of game time), unless this component is destroyed first.</summary>
    public void Invoke(Action call, float delay) => world.Invokes.Schedule(this, call, delay, -1);

    /// <summary>Calls <paramref name="call"/> after the delay and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action call, float delay, float rate) => world.Invokes.Schedule(this, call, delay, rate);

    /// <summary>Cancels the pending calls of <paramref name="call"/> (the same method on the same object).</summary>
    public void CancelInvoke(Action call) => world.Invokes.Cancel(this, call);

    /// <summary>Cancels all of this component's pending calls.</summary>
    public void CancelInvoke() => world.Invokes.Cancel(this, (string?)null);

    public bool IsInvoking(Action call) => world.Invokes.IsPending(this, call);

    // By method name: for tools and tests that name a method they cannot reach; the game uses the typed calls above.

    /// <summary>Calls the parameterless method with this name after the delay (seconds of game time).</summary>
    public void Invoke(string methodName, float delay) => world.Invokes.Schedule(this, methodName, delay, -1);

    /// <summary>Calls the method after the delay and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => world.Invokes.Schedule(this, methodName, delay, rate);

    /// <summary>Cancels the pending calls of this name.</summary>
    public void CancelInvoke(string methodName) => world.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => world.Invokes.IsPending(this, methodName);

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this component; it ends with the component.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => world.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => world.Sequences.StopAll(this);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
