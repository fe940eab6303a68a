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
    // A reused object leaves a hole (null) where it stood, swept out with the removed objects.
    private readonly List<GameObject?> objects = new();
    private readonly SlotList components = new(SlotList.Kind.All);
    // Only the components that override Update / LateUpdate, in the order they were added:
    // the frame walks these rather than every renderer and collider.
    private readonly SlotList updaters = new(SlotList.Kind.Updaters);
    private readonly SlotList lateUpdaters = new(SlotList.Kind.LateUpdaters);
    // Where the update walk stands, for the report of a component that throws; and whether a sweep of
    // the update lists waits for the walk to end.
    private int walkAt;
    private bool walkedSweepPending;
    // Components that became ready to start since the last starts, and those being started: a
    // component waiting for its Start while it is off costs nothing until it is turned on.
    private List<Component> readyToStart = new();
    private List<Component> starting = new();
    private bool startsRunning;
    private int startsAt;
    private long startsBefore;
    private long addedComponents;
    private readonly Stack<List<Transform>> childSnapshots = new();
    private readonly Stack<List<Component>> componentSnapshots = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<(GameObject Obj, double Remaining)> delayedDestroys = new();
    private List<GameObject> destroyQueue = new();
    private List<GameObject> destroying = new();
    private List<Component> componentDestroyQueue = new();
    private List<Component> destroyingComponents = new();
    private int constructionDepth;
    private int nextObjectId;
    private bool componentsDirty;
    // Removed since each list was last compacted: each frame's few removals are swept out of the long
    // lists only once they make up a share of them, since every walker skips the removed anyway. The
    // component lists' walks and searches skip a hole by its byte, so those may hold more of them than
    // the object list, whose searches read each object.
    // A sweep starts at the first hole: what lies before it keeps its slots and is not read.
    private readonly Holes objectHoles = new();
    private const int SearchedShare = 16, SkippedShare = 4;

    private sealed class Holes
    {
        public int Count;
        public int First = int.MaxValue;

        public void Note(int slot)
        {
            Count++;
            First = Math.Min(First, slot);
        }

        public bool Due(int share, int length) => Count * share >= length;

        /// <summary>Where the sweep starts; forgets the holes, which the sweep closes.</summary>
        public int Take(bool all)
        {
            int first = all ? 0 : First;
            Count = 0;
            First = int.MaxValue;
            return first;
        }
    }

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
            if (objectHoles.Count > 0)
            {
                SweepObjects(objectHoles.Take(all: false));
            }
            return objects!;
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
        obj.Slot = objects.Count;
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
        // Each object and component knows its slot in every list, so moving it to the end costs the
        // same whatever the size of the world; the order left is that of a removal and an append.
        objects[obj.Slot] = null;
        objectHoles.Note(obj.Slot);
        componentsDirty = true;
        obj.Slot = objects.Count;
        objects.Add(obj);
        foreach (var c in obj.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            // The update lists may be mid-walk (a pool is drawn from during Update): the old slot is left a
            // hole rather than shifting the others, and swept out with the removed components.
            componentsDirty = true;
            components.MoveToEnd(c);
            if (c.WantsUpdate)
            {
                updaters.MoveToEnd(c);
            }
            if (c.WantsLateUpdate)
            {
                lateUpdaters.MoveToEnd(c);
            }
            if (c is Camera camera && cameras.Remove(camera))
            {
                cameras.Add(camera);
            }
        }
        foreach (var child in obj.Transform.ChildList)
        {
            ReuseTree(child.GameObject);
        }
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
        c.StartOrder = ++addedComponents;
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
            Walk(root, Activation.Wake);
            Walk(root, Activation.Enable);
        }
        else
        {
            Walk(root, Activation.Disable);
            StopRoutinesBelow(root);
        }
    }

    internal void OnParentChanged(GameObject obj, Transform? oldParent, bool wasActive)
    {
        if (oldParent != null)
        {
            Ui.MarkChildrenChanged(oldParent.GameObject);
        }
        Ui.MarkChanged(obj);
        bool nowActive = obj.ActiveInHierarchy;
        if (wasActive != nowActive && constructionDepth == 0)
        {
            OnHierarchyActiveChanged(obj, nowActive);
        }
    }

    private enum Activation { Wake, Enable, Disable }

    // Visits components of the object and of descendants that are active in themselves. The calls may add
    // components or children, so each object's are copied first, into lists kept for the next walk.
    private void Walk(GameObject obj, Activation step)
    {
        var comps = componentSnapshots.Count > 0 ? componentSnapshots.Pop() : new List<Component>();
        comps.AddRange(obj.ComponentList);
        foreach (var c in comps)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (step)
            {
                case Activation.Wake:
                    Wake(c);
                    break;
                case Activation.Enable:
                    if (c.Awoken && c.Enabled && !c.EnabledCalled)
                    {
                        CallEnable(c);
                    }
                    break;
                default:
                    CallDisable(c);
                    break;
            }
        }
        comps.Clear();
        componentSnapshots.Push(comps);
        if (obj.Transform.ChildCount == 0)
        {
            return;
        }
        var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
        children.AddRange(obj.Transform.ChildList);
        foreach (var child in children)
        {
            if (child.GameObject.ActiveSelf)
            {
                Walk(child.GameObject, step);
            }
        }
        children.Clear();
        childSnapshots.Push(children);
    }

    // Stopping a routine runs none of its code, so nothing here changes while walked.
    private void StopRoutinesBelow(GameObject obj)
    {
        Routines.StopAllOf(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            StopRoutinesBelow(child.GameObject);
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
        bool uiMark = Ui.RemovalMark();
        if (obj.Transform.ChildCount > 0)
        {
            // Each child detaches itself as it goes, so walk a copy; copies are reused.
            var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>();
            children.AddRange(obj.Transform.ChildList);
            foreach (var child in children)
            {
                DestroyNow(child.GameObject);
            }
            children.Clear();
            childSnapshots.Push(children);
        }
        var components = obj.ComponentList;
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
            CountRemoved(c);
        }
        obj.IsDestroyed = true;
        if (obj.Transform.Parent is { } parent)
        {
            Ui.MarkChildRemoved(parent.GameObject, obj, uiMark);
        }
        obj.Transform.DetachForDestroy();
        componentsDirty = true;
        objectHoles.Note(obj.Slot);
    }

    private void CountRemoved(Component c)
    {
        components.NoteRemoved(c);
        if (c.WantsUpdate)
        {
            updaters.NoteRemoved(c);
        }
        if (c.WantsLateUpdate)
        {
            lateUpdaters.NoteRemoved(c);
        }
    }

    /// <summary>A component's running changed: its byte in the update lists follows.</summary>
    internal void OnRunsChanged(Component c)
    {
        if (c.WantsUpdate)
        {
            updaters.Refresh(c);
        }
        if (c.WantsLateUpdate)
        {
            lateUpdaters.Refresh(c);
        }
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
        CountRemoved(c);
    }

    private void ApplyDestroys()
    {
        // Removals may queue more removals (OnDestroy of one object destroying another).
        // The queues trade places with spares, as the start list does, rather than being copied.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            (destroying, destroyQueue) = (destroyQueue, destroying);
            foreach (var o in destroying)
            {
                DestroyNow(o);
            }
            destroying.Clear();
            (destroyingComponents, componentDestroyQueue) = (componentDestroyQueue, destroyingComponents);
            foreach (var c in destroyingComponents)
            {
                DestroyComponentNow(c);
            }
            destroyingComponents.Clear();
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
        if (all || objectHoles.Due(SearchedShare, objects.Count))
        {
            SweepObjects(objectHoles.Take(all));
        }
        if (all || components.Due(SkippedShare))
        {
            components.Sweep(all);
        }
        if (updaters.InWalk || lateUpdaters.InWalk)
        {
            // A scene switched from an Update: the walk goes on over the slots it knows; swept once it ends.
            walkedSweepPending = true;
        }
        else
        {
            SweepWalked(all);
        }
        Sweep(cameras);
        int kept = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var d = delayedDestroys[i];
            if (!d.Obj.IsDestroyed)
            {
                delayedDestroys[kept++] = d;
            }
        }
        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
    }

    private void SweepWalked(bool all)
    {
        if (all || updaters.Due(SkippedShare))
        {
            updaters.Sweep(all);
        }
        if (all || lateUpdaters.Due(SkippedShare))
        {
            lateUpdaters.Sweep(all);
        }
    }

    private static void Sweep(List<Camera> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                list[kept++] = list[i];
            }
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void SweepObjects(int from)
    {
        int kept = Math.Min(from, objects.Count);
        for (int i = kept; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o == null || o.IsDestroyed)
            {
                continue;
            }
            o.Slot = kept;
            objects[kept++] = o;
        }
        objects.RemoveRange(kept, objects.Count - kept);
    }

    internal void UnloadSceneObjects()
    {
        foreach (var obj in objects.ToArray())
        {
            if (obj != null && obj.Transform.Parent == null && !obj.Persistent)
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
        for (int i = 0; i < components.Count; i++)
        {
            if (components.StateAt(i) != SlotList.Removed && components[i] is T t && (includeInactive || components[i].GameObject.ActiveInHierarchy))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list the caller keeps (cleared first): drawing asks every frame.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            if (components.StateAt(i) != SlotList.Removed && components[i] is T t && (includeInactive || components[i].GameObject.ActiveInHierarchy))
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
            if (o != null && o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy)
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
            if (o != null && o.CompareTag(tag) && !o.IsDestroyed && o.ActiveInHierarchy)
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
            if (o != null && o.TagContains(part) && !o.IsDestroyed && o.ActiveInHierarchy)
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

    internal void OnReadyToStart(Component c)
    {
        if (c.StartQueued)
        {
            return;
        }
        c.StartQueued = true;
        if (startsRunning && c.StartOrder > starting[startsAt].StartOrder && c.StartOrder <= startsBefore)
        {
            // Made ready by a Start of this pass and added before it, later in the order: it starts in
            // this pass, as it would in a walk of every waiting component in the order they were added.
            int at = starting.BinarySearch(startsAt + 1, starting.Count - startsAt - 1, c, ByStartOrder.Instance);
            starting.Insert(at < 0 ? ~at : at, c);
        }
        else
        {
            readyToStart.Add(c);
        }
    }

    private static bool InStartOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1].StartOrder > list[i].StartOrder)
            {
                return false;
            }
        }
        return true;
    }

    private sealed class ByStartOrder : IComparer<Component>
    {
        public static readonly ByStartOrder Instance = new();

        public int Compare(Component? a, Component? b) => a!.StartOrder.CompareTo(b!.StartOrder);
    }

    private void RunStarts()
    {
        if (readyToStart.Count == 0)
        {
            return;
        }
        // Start may add components; those start next frame. The two lists trade places rather than
        // being copied. Whether each is still ready is asked when its turn comes, as a Start before it
        // may have changed that; one no longer ready is queued again when it becomes ready again.
        (starting, readyToStart) = (readyToStart, starting);
        // Mostly made ready in the order they were added: sorted only when not (a sort makes a delegate).
        if (!InStartOrder(starting))
        {
            starting.Sort(ByStartOrder.Instance);
        }
        startsBefore = addedComponents;
        startsRunning = true;
        for (startsAt = 0; startsAt < starting.Count; startsAt++)
        {
            var c = starting[startsAt];
            c.StartQueued = false;
            if (c.ReadyToStart)
            {
                c.Started = true;
                Call(c, Lifecycle.Start);
            }
        }
        startsRunning = false;
        starting.Clear();
    }

    private void RunUpdates(bool late)
    {
        var list = late ? lateUpdaters : updaters;
        // Components added during the walk wait for the next frame.
        int count = list.Count;
        int i = 0;
        list.InWalk = true;
        // One guard around the walk rather than one per call, and the walk itself in a method of its own
        // without one, so that it keeps its place in registers; a component that throws is reported and the
        // walk goes on after it.
        while (true)
        {
            try
            {
                if (late)
                {
                    Walk<LateUpdateCall>(list, count, i);
                }
                else
                {
                    Walk<UpdateCall>(list, count, i);
                }
                break;
            }
            catch (Exception e)
            {
                Log.Error($"{list[walkAt]}: {e}");
                i = walkAt + 1;
            }
        }
        list.InWalk = false;
        if (walkedSweepPending)
        {
            walkedSweepPending = false;
            SweepWalked(all: true);
        }
    }

    private interface IUpdateCall
    {
        void Call(Component c);
    }

    private struct UpdateCall : IUpdateCall
    {
        public readonly void Call(Component c) => c.Update();
    }

    private struct LateUpdateCall : IUpdateCall
    {
        public readonly void Call(Component c) => c.LateUpdate();
    }

    // The hottest loop of the frame: a byte tells whether each entry runs; the component a few entries on
    // is asked of the memory while this one runs.
    private void Walk<TCall>(SlotList list, int count, int i) where TCall : struct, IUpdateCall
    {
        const int Ahead = 4;
        for (; i < count && i < list.Count; i++)
        {
            if (list.States[i] != SlotList.Runs)
            {
                continue;
            }
            var items = list.Items;
            SlotList.Prefetch(items, i + Ahead);
            walkAt = i;
            default(TCall).Call(items[i]);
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
