using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace FortDefence.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the world calls it:
///   Awake        once, when the component is added (for objects being built from a template or a
///                scene: once the whole object tree is built, so editor-set fields are in place).
///   OnEnable     after Awake, and each time the component or its object becomes active again.
///   Start        once, at the beginning of the first frame in which the component is active.
///   Update       every frame while active and enabled, in the order components were added.
///   LateUpdate   every frame after all Updates, physics contacts and routines.
///   OnTriggerEnter / OnTriggerExit / OnCollisionEnter   during the physics step of a frame.
///   OnDisable    when the component or its object stops being active, and before OnDestroy.
///   OnDestroy    once, at the end of the frame in which the object or component was destroyed.
/// Routines started by a component stop when it is destroyed or its object becomes inactive.
/// </summary>
public abstract class Component
{
    // Which of Update and LateUpdate a type overrides, looked up once per type: units are built in the frame.
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> OverrideCache = new();
    private bool enabled = true;
    private bool isDestroyed;
    private bool started;

    // The object's transform and world are kept here too: read in almost every Update, they then cost
    // no read of the object.
    private Transform transform = null!;
    private World world = null!;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => transform;
    public World World => world;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RefreshRuns();
        }
    }

    internal bool Awoken
    {
        get => awoken;
        set
        {
            awoken = value;
            RefreshRuns();
        }
    }

    private bool awoken;
    private bool readyToStart;

    /// <summary>When it was added: components start in this order.</summary>
    internal long StartOrder;

    /// <summary>Waiting in the world's list of those that became ready to start.</summary>
    internal bool StartQueued;

    /// <summary>Awake, enabled, its object active, not removed and not started yet.</summary>
    internal bool ReadyToStart => readyToStart;

    internal bool Started
    {
        get => started;
        set
        {
            started = value;
            RefreshRuns();
        }
    }

    /// <summary>
    /// Started, enabled, not removed, and its object active in the hierarchy: whether the frame's walks
    /// call it, in one field of its own, so that skipping it reads nothing of its object.
    /// </summary>
    internal bool Runs { get; private set; }

    internal void RefreshRuns()
    {
        bool active = !isDestroyed && enabled && GameObject != null && GameObject.ActiveInHierarchy;
        bool runs = started && active;
        if (runs != Runs || isDestroyed)
        {
            Runs = runs;
            if (GameObject != null && (WantsUpdate || WantsLateUpdate))
            {
                World.OnRunsChanged(this);
            }
        }
        bool ready = !started && awoken && active;
        if (ready && !readyToStart)
        {
            // Only a component that became ready is looked at when the frame's starts are due.
            readyToStart = true;
            World.OnReadyToStart(this);
        }
        else
        {
            readyToStart = ready;
        }
    }
    internal bool EnabledCalled { get; set; }
    internal bool WantsUpdate { get; private set; }
    internal bool WantsLateUpdate { get; private set; }

    // Where the world's lists hold it, kept true through every sweep: a reuse moves it without a search.
    internal int SlotInAll = -1;
    internal int SlotInUpdaters = -1;
    internal int SlotInLateUpdaters = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            RefreshRuns();
            World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    // Shortcuts that keep game code close to how any engine user would write it.
    protected GameTime Time => World.Time;
    protected IRandom Random => World.Random;
    protected InputState Input => World.Input;
    protected ILog Log => World.Log;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        transform = owner.Transform;
        world = owner.World;
        var type = GetType();
        if (!OverrideCache.TryGetValue(type, out var overrides))
        {
            overrides = OverrideCache.GetOrAdd(type, t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
        }
        WantsUpdate = overrides.Update;
        WantsLateUpdate = overrides.LateUpdate;
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info != null && info.DeclaringType != typeof(Component);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();
    public List<T> FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();

    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Transform? parent = null) =>
        World.Instantiate(template, position, parent);

    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        World.Instantiate(template, parent);

    public void Destroy(GameObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    public void Destroy(Component? component) => World.Destroy(component);

    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Routines.Stop(routine);

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
