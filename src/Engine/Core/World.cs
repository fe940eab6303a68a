using System.Numerics;

namespace FortDefence.Engine;

/// <summary>The platform services a world runs on. Hosts fill it; tests pass doubles.</summary>
public sealed class WorldServices
{
    public required IPreferences Preferences { get; init; }
    public required IDataFolder DataFolder { get; init; }
    public required ILog Log { get; init; }
    public required IClock Clock { get; init; }
    public IBrowser Browser { get; init; } = new RecordingBrowser();
    public IDevice Device { get; init; } = new PlainDevice();
    public ICapture Capture { get; set; } = new NoCapture();

    /// <summary>Gameplay draws. A battle replays the same from the same seed.</summary>
    public required IRandom Random { get; init; }

    /// <summary>Draws for eye candy only (particles, pitch), so they never shift gameplay draws.</summary>
    public required IRandom CosmeticRandom { get; init; }
}

/// <summary>
/// Everything that lives and runs: scene objects, their components and the systems that serve them.
///
/// One frame, in order (<see cref="Update"/> then, after drawing, <see cref="EndFrame"/>):
///   1. time advances by the frame's real seconds, scaled by the time scale
///   2. the UI takes the pointer (hit test, scroll, button clicks); presses it takes never reach the world
///   3. background scene loads make one step
///   4. Start for components not started yet
///   5. physics contacts: trigger enter/exit and collision enter
///   6. Update
///   7. routines resume (next frame, seconds, conditions)
///   8. navigation agents, animation and particles advance
///   9. LateUpdate
///  10. delayed removals fall due; the UI is laid out for drawing
///  -- the host draws --
///  11. routines waiting for the end of the frame resume
///  12. removals are applied, then a requested scene load
/// Structural changes (removals, scene switches) wait for step 12, so no list changes while walked.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    // Only the components that override Update / LateUpdate, in the order they were added:
    // the frame walks these rather than every renderer and collider.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private List<Component> pendingStart = new();
    private List<Component> startBatch = new();
    private readonly Stack<List<Transform>> childSnapshots = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<(GameObject Obj, double Remaining)> delayedDestroys = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private int constructionDepth;
    private int nextObjectId;
    private bool componentsDirty;
    // Removed since the lists were last compacted: each frame's few removals are swept out of the long
    // lists only once they make up a share of them, since every walker skips the removed anyway.
    private int removedObjects, removedComponents;
    // A component waits for its Start while it is off; it can only become ready through being added or
    // enabled, so the waiting list is walked again only after one of those.
    private bool startsMayBeReady;

    public World(WorldServices services)
    {
        Services = services;
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
    }

    public WorldServices Services { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public ResourceRegistry Resources { get; } = new();

    /// <summary>Window size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Full screen, frame cap, focus: what the game asks of the window and what the host saw.</summary>
    public WindowOptions Window { get; } = new();

    public IRandom Random => Services.Random;
    public IRandom CosmeticRandom => Services.CosmeticRandom;
    public ILog Log => Services.Log;
    public IPreferences Preferences => Services.Preferences;
    public IClock Clock => Services.Clock;

    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (removedObjects > 0)
            {
                objects.RemoveAll(o => o.IsDestroyed);
                removedObjects = 0;
            }
            return objects;
        }
    }

    /// <summary>The camera the world is seen through: the first active one tagged "MainCamera", else any.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Read every frame by each unit bar: walks the few cameras, not every component.
            Camera? any = null;
            foreach (var cam in cameras)
            {
                if (cam.IsActiveAndEnabled && cam.TargetTexture == null)
                {
                    if (cam.GameObject.CompareTag("MainCamera"))
                    {
                        return cam;
                    }
                    any ??= cam;
                }
            }
            return any;
        }
    }

    internal int NextObjectId() => ++nextObjectId;

    private long transformStamp;

    internal long NextTransformStamp() => ++transformStamp;

    /// <summary>The last stamp handed out: while it stays the same, no transform has changed.</summary>
    internal long TransformStamp => transformStamp;

    // ---------------------------------------------------------------- creation

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        objects.Add(obj);
        if (parent != null)
        {
            obj.Transform.SetParent(parent);
        }
        return obj;
    }

    /// <summary>Builds an object from a template at a world position, unrotated, optionally under a parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Transform? parent = null)
    {
        var obj = Construct(template, parent);
        obj.Transform.Position = position;
        FinishConstruction();
        return obj;
    }

    /// <summary>Builds an object from a template at its own local position under the parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var obj = Construct(template, parent);
        FinishConstruction();
        return obj;
    }

    private GameObject Construct(ObjectTemplate template, Transform? parent)
    {
        constructionDepth++;
        var obj = CreateObject(template.Name, parent);
        template.Build(obj);
        return obj;
    }

    /// <summary>
    /// Takes a kept object back into play as if it had just been built: it and its children (depth first,
    /// each parent before its children, children in their order) get fresh ids, and their components go
    /// to the end of the update order. A pool of reused objects then leaves whatever depends on ids or on
    /// the order of creation as it would be without the pool. Its components keep their state and are not
    /// woken or started again: resetting them is the pool's part.
    /// </summary>
    public void Reuse(GameObject obj)
    {
        if (obj.IsDestroyed || obj.World != this)
        {
            throw new InvalidOperationException("Only a live object of this world can be reused.");
        }
        ReuseTree(obj);
    }

    private void ReuseTree(GameObject obj)
    {
        obj.Id = NextObjectId();
        // The object list is never walked by index while the frame runs, so it may shift.
        int at = objects.LastIndexOf(obj);
        if (at >= 0)
        {
            objects.RemoveAt(at);
        }
        objects.Add(obj);
        foreach (var c in obj.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            MoveToEnd(components, c);
            if (c.WantsUpdate)
            {
                MoveToEnd(updaters, c);
            }
            if (c.WantsLateUpdate)
            {
                MoveToEnd(lateUpdaters, c);
            }
            if (c is Camera camera && cameras.Remove(camera))
            {
                cameras.Add(camera);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            ReuseTree(child.GameObject);
        }
    }

    // The update lists may be mid-walk (a pool is drawn from during Update): the old slot is left to a
    // removed placeholder rather than shifting the others, and swept out with the removed components.
    // The object was built or reused recently, so it is looked for from the end.
    private void MoveToEnd(List<Component> list, Component c)
    {
        int at = list.LastIndexOf(c);
        if (at >= 0)
        {
            list[at] = VacantSlot.Instance;
            removedComponents++;
            componentsDirty = true;
        }
        list.Add(c);
    }

    /// <summary>Holds a reused component's old place in a list; counts as removed, so every walker skips it.</summary>
    private sealed class VacantSlot : Component
    {
        public static readonly VacantSlot Instance = new() { IsDestroyed = true };
    }

    /// <summary>Runs a builder with Awake held back until everything it creates is in place.</summary>
    public void Build(Action build)
    {
        constructionDepth++;
        build();
        FinishConstruction();
    }

    private void FinishConstruction()
    {
        constructionDepth--;
        if (constructionDepth > 0)
        {
            return;
        }
        // Awake may create more objects; they join the same flush.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                Wake(c);
            }
        }
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (!c.IsDestroyed && c.Awoken && c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
            {
                CallEnable(c);
            }
        }
        pendingAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        if (c.WantsUpdate)
        {
            updaters.Add(c);
        }
        if (c.WantsLateUpdate)
        {
            lateUpdaters.Add(c);
        }
        if (c is Camera camera)
        {
            cameras.Add(camera);
        }
        pendingStart.Add(c);
        startsMayBeReady = true;
        if (constructionDepth > 0)
        {
            pendingAwake.Add(c);
        }
        else if (c.GameObject.ActiveInHierarchy)
        {
            Wake(c);
            if (c.Enabled)
            {
                CallEnable(c);
            }
        }
    }

    private void Wake(Component c)
    {
        if (c.Awoken)
        {
            return;
        }
        c.Awoken = true;
        Call(c, Lifecycle.Awake);
    }

    private void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        startsMayBeReady = true;
        Call(c, Lifecycle.OnEnable);
    }

    private void CallDisable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        Call(c, Lifecycle.OnDisable);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Awoken || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            CallEnable(c);
        }
        else
        {
            CallDisable(c);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        if (nowActive)
        {
            // Awake everything that became active first, then enable, as a freshly built object would be.
            var woken = new List<Component>();
            Walk(root, c => { if (!c.Awoken) { woken.Add(c); Wake(c); } });
            Walk(root, c => { if (c.Awoken && c.Enabled && !c.EnabledCalled) CallEnable(c); });
        }
        else
        {
            Walk(root, c => CallDisable(c));
            WalkObjects(root, o => Routines.StopAllOf(o));
        }
    }

    internal void OnParentChanged(GameObject obj, Transform? oldParent, bool wasActive)
    {
        if (oldParent != null)
        {
            Ui.MarkChanged(oldParent.GameObject);
        }
        Ui.MarkChanged(obj);
        bool nowActive = obj.ActiveInHierarchy;
        if (wasActive != nowActive && constructionDepth == 0)
        {
            OnHierarchyActiveChanged(obj, nowActive);
        }
    }

    // Visits components of the object and of descendants that are active in themselves.
    private static void Walk(GameObject obj, Action<Component> visit)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.IsDestroyed)
            {
                visit(c);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                Walk(child.GameObject, visit);
            }
        }
    }

    private static void WalkObjects(GameObject obj, Action<GameObject> visit)
    {
        visit(obj);
        foreach (var child in obj.Transform.Children.ToArray())
        {
            WalkObjects(child.GameObject, visit);
        }
    }

    private enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // A switch rather than a delegate: no allocation for each call of each component.
    private void Call(Component c, Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Awake:
                    c.Awake();
                    break;
                case Lifecycle.OnEnable:
                    c.OnEnable();
                    break;
                case Lifecycle.Start:
                    c.Start();
                    break;
                case Lifecycle.OnDisable:
                    c.OnDisable();
                    break;
                default:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            // One faulty component must not stop the whole game; it is reported and the frame goes on.
            Log.Error($"{c}: {e}");
        }
    }

    // ---------------------------------------------------------------- removal

    /// <summary>Whether the object, or one above it, is to be removed at the end of this frame.</summary>
    public bool IsBeingRemoved(GameObject obj)
    {
        if (destroyQueue.Count == 0)
        {
            return false;
        }
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (destroyQueue.Contains(t.GameObject))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the object and its children at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, delay));
        }
        else if (!destroyQueue.Contains(obj))
        {
            destroyQueue.Add(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }
        componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            obj.Transform.SetParent(null, keepWorldPosition: true);
        }
        obj.Persistent = true;
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (obj.Transform.ChildCount > 0)
        {
            // Each child detaches itself as it goes, so walk a copy; copies are reused.
            var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
            children.AddRange(obj.Transform.Children);
            foreach (var child in children)
            {
                DestroyNow(child.GameObject);
            }
            children.Clear();
            childSnapshots.Push(children);
        }
        var components = obj.Components;
        if (obj.ActiveInHierarchy)
        {
            for (int i = 0; i < components.Count; i++)
            {
                CallDisable(components[i]);
            }
        }
        Routines.StopAllOf(obj);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Awoken)
            {
                Call(c, Lifecycle.OnDestroy);
            }
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        if (obj.Transform.Parent is { } parent)
        {
            Ui.MarkChanged(parent.GameObject);
        }
        obj.Transform.DetachForDestroy();
        componentsDirty = true;
        removedObjects++;
        removedComponents += components.Count;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            CallDisable(c);
        }
        Routines.StopAll(c);
        if (c.Awoken)
        {
            Call(c, Lifecycle.OnDestroy);
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        componentsDirty = true;
        removedComponents++;
    }

    private void ApplyDestroys()
    {
        // Removals may queue more removals (OnDestroy of one object destroying another).
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
            {
                DestroyNow(o);
            }
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
            }
        }
        Compact();
    }

    private void Compact(bool all = false)
    {
        if (!componentsDirty)
        {
            return;
        }
        componentsDirty = false;
        if (all || removedObjects * 64 >= objects.Count)
        {
            objects.RemoveAll(o => o.IsDestroyed);
            removedObjects = 0;
        }
        if (all || removedComponents * 64 >= components.Count)
        {
            components.RemoveAll(c => c.IsDestroyed);
            updaters.RemoveAll(c => c.IsDestroyed);
            lateUpdaters.RemoveAll(c => c.IsDestroyed);
            removedComponents = 0;
        }
        cameras.RemoveAll(c => c.IsDestroyed);
        pendingStart.RemoveAll(c => c.IsDestroyed);
        delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
    }

    internal void UnloadSceneObjects()
    {
        foreach (var obj in objects.ToArray())
        {
            if (obj.Transform.Parent == null && !obj.Persistent)
            {
                DestroyNow(obj);
            }
        }
        destroyQueue.RemoveAll(o => o.IsDestroyed);
        Compact(all: true);
    }

    internal void BuildScene(SceneDefinition scene)
    {
        constructionDepth++;
        scene.Build(this);
        FinishConstruction();
    }

    // ---------------------------------------------------------------- lookup

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The same into a list the caller keeps (cleared first): drawing asks every frame.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                into.Add(t);
            }
        }
    }

    /// <summary>An active object by exact name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first active object whose tag is exactly this one.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.CompareTag(tag) && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Active objects whose tag contains the text, the way the game recognises kinds.</summary>
    public List<GameObject> FindWithTagContaining(string part)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
        {
            if (o.TagContains(part) && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }
        return list;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Steps 1 to 10 of the frame.</summary>
    public void Update(double realSeconds, InputFrame input)
    {
        Time.Advance(realSeconds);
        Input.Set(input);
        Ui.ProcessInput(input);
        Scenes.TickLoading();
        RunStarts();
        Physics.Step();
        RunUpdates(late: false);
        Routines.Tick();
        Navigation.Step(Time.DeltaTime);
        Audio.Tick(Time.UnscaledDeltaTime);
        RunUpdates(late: true);
        TickDelayedDestroys();
        Ui.Layout(ScreenSize);
    }

    /// <summary>Steps 11 and 12, once the frame was drawn.</summary>
    public void EndFrame()
    {
        Routines.TickEndOfFrame();
        // Sounds no device took this frame are dropped: without a device the game runs silent.
        Audio.Discard();
        ApplyDestroys();
        Scenes.ApplyPending();
    }

    public void Step(double realSeconds, InputFrame input)
    {
        Update(realSeconds, input);
        EndFrame();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0 || !startsMayBeReady)
        {
            return;
        }
        startsMayBeReady = false;
        // Start may add components; those start next frame. The two lists trade places rather
        // than the waiting ones being copied every frame.
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }
            if (c.Awoken && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                c.Started = true;
                Call(c, Lifecycle.Start);
            }
            else
            {
                pendingStart.Add(c);
            }
        }
        batch.Clear();
    }

    private void RunUpdates(bool late)
    {
        var list = late ? lateUpdaters : updaters;
        int count = list.Count;
        // Components added during the walk wait for the next frame; a scene switched during it shortens the list.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            // Inline rather than through Call: the hottest loop of the frame.
            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {e}");
            }
        }
    }

    private void TickDelayedDestroys()
    {
        double dt = Time.DeltaTimeExact;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = delayedDestroys[i];
            remaining -= dt;
            if (remaining <= 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
            else
            {
                delayedDestroys[i] = (obj, remaining);
            }
        }
    }
}
