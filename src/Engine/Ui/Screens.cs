using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// A screen or dialog of the UI's stack (<see cref="UiScreenStack"/>): opened on top of the others,
/// closed by Esc, by a back button or by code. A modal one takes every pointer event and key meant
/// for what lies under it. With a <see cref="UiPanel"/> on the same object it opens and closes
/// through the panel's animation, else by being shown and hidden.
/// </summary>
public sealed class UiScreen : Component
{
    /// <summary>Nothing under it takes the pointer or the keys while it is open.</summary>
    public bool Modal { get; set; }

    /// <summary>Esc and the back button close it; a screen that must be answered sets this false.</summary>
    public bool ClosesOnBack { get; set; } = true;

    /// <summary>
    /// With a <see cref="UiPanel"/> on the object: the screen joins the stack when something sets the
    /// panel's "isOpen", and leaves it when something clears it, so code that drives the parameter
    /// alone still has Esc, the modal and the focus work.
    /// </summary>
    public bool FollowsPanel { get; set; } = true;

    /// <summary>Called once each time the screen leaves the stack.</summary>
    public event Action? Closed;

    public bool IsOpen => GameObject is not null && World.Ui.Screens.Contains(this);

    public void Open() => World.Ui.Screens.Push(this);

    public void Close() => World.Ui.Screens.Close(this);

    /// <summary>Makes a button close this screen, as Esc does.</summary>
    public void AddBackButton(UiButton button) => button.AddListener(Close);

    internal void RaiseClosed()
    {
        try
        {
            Closed?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Error($"{this}: {e}");
        }
    }

    protected internal override void Update()
    {
        if (!FollowsPanel || GetComponent<UiPanel>() is not { } panel)
        {
            return;
        }
        bool inStack = World.Ui.Screens.Contains(this);
        if (panel.IsOpen && !inStack)
        {
            World.Ui.Screens.Push(this);
        }
        else if (!panel.IsOpen && inStack)
        {
            World.Ui.Screens.Close(this);
        }
    }

    protected internal override void OnDestroy() => World.Ui.Screens.Forget(this);
}

/// <summary>
/// The open screens, bottom to top. Esc closes the top one (when it closes on back); the topmost
/// modal screen and those above it are the only ones the pointer and the focus reach.
/// </summary>
public sealed class UiScreenStack
{
    private readonly List<UiScreen> open = new();
    private readonly World world;

    internal UiScreenStack(World world) => this.world = world;

    public IReadOnlyList<UiScreen> Open => open;

    public UiScreen? Top => open.Count > 0 ? open[^1] : null;

    public int Count => open.Count;

    /// <summary>Index of the topmost modal screen, or -1.</summary>
    internal int TopModalIndex
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
            {
                if (open[i].Modal)
                {
                    return i;
                }
            }
            return -1;
        }
    }

    public bool HasModal => TopModalIndex >= 0;

    public bool Contains(UiScreen screen) => open.Contains(screen);

    /// <summary>Shows the screen on top of the others (moved to the top when it was open already).</summary>
    public void Push(UiScreen screen)
    {
        open.Remove(screen);
        open.Add(screen);
        if (!screen.GameObject.ActiveSelf)
        {
            screen.GameObject.SetActive(true);
        }
        screen.GetComponent<UiPanel>()?.Open();
        world.Ui.MarkDirty();
    }

    /// <summary>Closes the screen (and leaves those above it open).</summary>
    public void Close(UiScreen screen)
    {
        if (!open.Remove(screen))
        {
            return;
        }
        if (world.Ui.Focused is { } focused && IsInside(focused.Transform, screen.Transform))
        {
            world.Ui.Focus(null);
        }
        if (screen.GetComponent<UiPanel>() is { } panel && !screen.IsDestroyed)
        {
            panel.Close();
        }
        else if (!screen.IsDestroyed)
        {
            screen.GameObject.SetActive(false);
        }
        world.Ui.MarkDirty();
        screen.RaiseClosed();
    }

    /// <summary>What Esc and a back button do: closes the top screen when it allows it; false when nothing was closed.</summary>
    public bool Back()
    {
        var top = Top;
        if (top == null || !top.ClosesOnBack)
        {
            return false;
        }
        Close(top);
        return true;
    }

    internal void Forget(UiScreen screen)
    {
        if (open.Remove(screen))
        {
            world.Ui.MarkDirty();
        }
    }

    /// <summary>Whether the pointer and focus may reach an element: anything when no modal is open, else only the topmost modal and what is above it.</summary>
    internal bool Reaches(Transform element)
    {
        // Screens removed without being closed (their object destroyed) are dropped here.
        open.RemoveAll(s => s.IsDestroyed);
        int modal = TopModalIndex;
        if (modal < 0)
        {
            return true;
        }
        for (int i = modal; i < open.Count; i++)
        {
            if (IsInside(element, open[i].Transform))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The top screen's object when one is open, for Tab to stay inside it.</summary>
    internal Transform? FocusScope => Top?.Transform;

    internal static bool IsInside(Transform element, Transform root)
    {
        for (var t = element; t != null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A panel that opens and closes through its animator's bool "isOpen": it slides in from
/// <see cref="ClosedOffset"/> and fades in over <see cref="Duration"/> seconds of real time, and
/// out again. Closed, it is neither drawn nor touched, but stays active, so it can be reopened by
/// the parameter alone.
/// </summary>
public sealed class UiPanel : Component
{
    public const string OpenParameter = "isOpen";

    private Animator? animator;
    private UiRect? rect;
    private UiCanvasGroup? group;
    private float openness;
    private bool positioned;

    /// <summary>Where the panel stands while closed, as an offset from its open position.</summary>
    public Vector2 ClosedOffset { get; set; } = new(0, 40);

    public float Duration { get; set; } = 0.2f;

    public bool Fade { get; set; } = true;

    /// <summary>The anchored position the panel takes when open (its position when it woke, unless set).</summary>
    public Vector2 OpenPosition
    {
        get => openPosition;
        set
        {
            openPosition = value;
            positioned = true;
        }
    }

    private Vector2 openPosition;

    /// <summary>0 closed, 1 fully open.</summary>
    public float Openness => openness;

    /// <summary>The animator whose "isOpen" drives the panel: the object's own unless another is given.</summary>
    public Animator Animator
    {
        get => animator ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        set => animator = value;
    }

    public bool IsOpen => Animator.GetBool(OpenParameter);

    public void Open() => Animator.SetBool(OpenParameter, true);

    public void Close() => Animator.SetBool(OpenParameter, false);

    protected internal override void Awake()
    {
        rect = GetComponent<UiRect>();
        group = GetComponent<UiCanvasGroup>() ?? GameObject.AddComponent<UiCanvasGroup>();
        if (!positioned)
        {
            OpenPosition = rect?.AnchoredPosition ?? Vector2.Zero;
        }
        openness = IsOpen ? 1f : 0f;
        Apply();
    }

    protected internal override void Update()
    {
        float target = IsOpen ? 1f : 0f;
        if (openness == target)
        {
            Apply();
            return;
        }
        float step = Duration > 0f ? Time.UnscaledDeltaTime / Duration : 1f;
        openness = target > openness ? MathF.Min(target, openness + step) : MathF.Max(target, openness - step);
        Apply();
    }

    private void Apply()
    {
        float eased = 1f - (1f - openness) * (1f - openness);
        if (rect != null)
        {
            rect.AnchoredPosition = OpenPosition + ClosedOffset * (1f - eased);
        }
        if (group != null)
        {
            group.Alpha = Fade ? eased : openness > 0f ? 1f : 0f;
            // Only an open panel takes the pointer; one on its way out lets it through.
            bool open = IsOpen;
            group.BlocksRaycasts = open;
            group.Interactable = open;
        }
    }
}
