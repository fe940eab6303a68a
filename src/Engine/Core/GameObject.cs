namespace FortDefence.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a transform and the components that give it behaviour.
/// Objects are created through <see cref="World.CreateObject"/> or <see cref="World.Instantiate"/>,
/// never with <c>new</c> from game code, so the world always knows them.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Whether it and every object above it are active in themselves: read by every walk of the frame,
    // so kept rather than worked out; set again whenever its own flag or an ancestor's flag or parent changes.
    private bool activeChain = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    public World World { get; }
    /// <summary>Handed out in creation order; a reused object takes a fresh one (see <see cref="World.Reuse"/>).</summary>
    public int Id { get; internal set; }
    public string Name { get; set; }

    /// <summary>Tags are compared by the game by containment ("Enemy_Boss" is an "Enemy"), except "Floor".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Drawing layer: cameras may draw only some layers (a preview camera draws its own).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RefreshComponentsRun();
        }
    }

    private bool isDestroyed;

    private void RefreshComponentsRun()
    {
        for (int i = 0; i < components.Count; i++)
        {
            components[i].RefreshRuns();
        }
    }

    /// <summary>Its index in the world's object list, kept true through every sweep.</summary>
    internal int Slot;

    /// <summary>Routines started by this object's components, finished ones dropped now and then; made by the first.</summary>
    internal List<Coroutine>? Routines { get; set; }

    /// <summary>Kept across scene loads (see <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Something under this object changed what the UI shows since it was last laid out.</summary>
    internal bool UiChanged { get; set; } = true;

    /// <summary>Laid out under a canvas at least once: its changes may change what the UI shows.</summary>
    internal bool InUi { get; set; }

    /// <summary>Its element as last laid out, so an unchanged one is found without looking through its components.</summary>
    internal UiRect? LaidRect { get; set; }

    public bool ActiveInHierarchy => activeChain && !IsDestroyed;

    /// <summary>Works its chain out again after its flag or parent changed, and passes a change down.</summary>
    internal void RefreshActiveChain()
    {
        var parent = Transform.Parent;
        bool chain = activeSelf && (parent == null || parent.GameObject.activeChain);
        if (chain == activeChain)
        {
            // What lies below hangs only on this object's chain, which stays as it was.
            return;
        }
        activeChain = chain;
        RefreshComponentsRun();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveChain();
        }
    }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool TagContains(string part) => Tag.Contains(part, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveChain();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            World.OnHierarchyActiveChanged(this, nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already built component; used by content code that configures before attaching.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.GameObject != null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Depth-first, this object first. Inactive children are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Tag})";
}

/// <summary>Null-and-destroyed checks in one word, the way game code tests every reference before use.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;
}
