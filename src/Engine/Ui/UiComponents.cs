using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// Root of a UI tree. Laid out at the reference size of 1280×720 and scaled to the window, so
/// a layout keeps its proportions at any window size. Only a canvas with no canvas above it is a
/// root; a canvas nested inside another is laid out as a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases draw in increasing order; the highest takes the pointer first.</summary>
    public int SortOrder { get => sortOrder; set => this.Set(ref sortOrder, value); }

    private int sortOrder;

    // What the whole canvas put in the last layout's lists: an unchanged canvas is copied as a block.
    internal int LaidPass = -1;
    internal UiLaidSpan Laid;
    // Its object places its children by their anchors: a child moved alone is shifted where it lies.
    internal bool LaidPlain;

    protected internal override void OnEnable()
    {
        World.Ui.AddCanvas(this);
        this.MarkUiDirty();
    }

    protected internal override void OnDisable()
    {
        World.Ui.RemoveCanvas(this);
        this.MarkUiDirty();
    }
}

/// <summary>Where a subtree's graphics, touchable areas, focusable buttons and elements lie in one layout pass's lists.</summary>
internal struct UiLaidSpan
{
    public int DrawStart, DrawEnd, HitStart, HitEnd, FocusStart, FocusEnd, RectStart, RectEnd;

    // How many of the first draws, areas and focusables are the element's own, before its children's.
    public int OwnDraws, OwnHits, OwnFocus;

    /// <summary>Moves the span along lists whose items before it grew or shrank.</summary>
    public void Shift(int draws, int hits, int focus, int rects)
    {
        DrawStart += draws;
        DrawEnd += draws;
        HitStart += hits;
        HitEnd += hits;
        FocusStart += focus;
        FocusEnd += focus;
        RectStart += rects;
        RectEnd += rects;
    }
}

/// <summary>
/// Where a UI element sits in its parent, the usual anchor model: the anchors are fractions of the
/// parent's rectangle (0,0 top-left, 1,1 bottom-right); the pivot is a fraction of the element itself.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => this.Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => this.Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => this.Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition != value)
            {
                anchoredPosition = value;
                // Bars that follow units move every frame: what they hold is shifted, not laid out again.
                this.MarkUiMoved();
            }
        }
    }

    /// <summary>Size added to the span between the anchors (the whole size when anchors meet).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => this.Set(ref sizeDelta, value); }

    /// <summary>Set once a bad size was reported for this element, so the log says it once.</summary>
    internal bool WarnedBadSize { get; set; }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();

    /// <summary>Where the element was laid out in the last frame, in canvas units.</summary>
    public Rect LayoutRect { get; internal set; }

    /// <summary>False until the element was first laid out (while active under a canvas).</summary>
    public bool IsLaidOut { get; internal set; }

    // What this element and its subtree put in the last layout's lists, so an unchanged subtree is
    // copied (shifted when it moved) rather than laid out again. Valid for the pass numbered LaidPass.
    internal int LaidPass = -1;
    internal Rect LaidOwn;
    // What the enclosing elements passed down (a copied element is never clipped).
    internal float LaidAlpha;
    internal bool LaidBlocks;
    internal UiButton? LaidButton;
    internal UiGraphic? LaidButtonGraphic;
    internal bool LaidUnforced;
    internal Canvas? LaidCanvas;
    // The element it was laid out under, or the root canvas without a rectangle it lies straight under.
    internal object? LaidParent;
    internal UiLaidSpan Laid;
    // Set when one of the element's own components changed since it was last laid out. Unset, with no
    // layout of its own (stack, grid, fitter, scroll view), its own graphics are copied and only its
    // children are looked at, with what it passed down to them then.
    internal bool SelfChanged = true;
    internal bool LaidPlain { get => (laidKind & PlainKind) != 0; set => SetKind(PlainKind, value); }
    // An element laid out here is neither clipped nor in a scroll view, nor holds one: what it passes down
    // is kept without those, a few fields fewer on every element of a crowd.
    internal LayoutContext LaidChildContext
    {
        get => new(laidChildAlpha, laidChildBlocks, null, laidChildButton, laidChildButtonGraphic, null);
        set => (laidChildAlpha, laidChildBlocks, laidChildButton, laidChildButtonGraphic) = (value.Alpha, value.Blocks, value.Button, value.ButtonGraphic);
    }

    private float laidChildAlpha;
    private bool laidChildBlocks;
    private UiButton? laidChildButton;
    private UiGraphic? laidChildButtonGraphic;
    // No enabled group at or under it when last laid out: all it drew was drawn at the opacity it was
    // given, so a new opacity (a bar fading in) is that of every graphic it drew.
    internal bool LaidAlphaOnly { get => (laidKind & AlphaOnlyKind) != 0; set => SetKind(AlphaOnlyKind, value); }

    // Exactly one enabled group on the element itself, and that group the only one at or under it when
    // last laid out: a change of that group's opacity is the new opacity of everything it drew.
    internal bool LaidOwnGroup { get => (laidKind & OwnGroupKind) != 0; set => SetKind(OwnGroupKind, value); }
    internal bool LaidOnlyGroup { get => (laidKind & OnlyGroupKind) != 0; set => SetKind(OnlyGroupKind, value); }

    // Waiting in the UI's list of moved elements to shift.
    internal bool MoveQueued { get => (laidKind & MoveQueuedKind) != 0; set => SetKind(MoveQueuedKind, value); }

    // All in one byte: a crowd builds thousands of elements, and a field more made each one larger.
    private byte laidKind;
    private const byte PlainKind = 1, AlphaOnlyKind = 2, OwnGroupKind = 4, OnlyGroupKind = 8, MoveQueuedKind = 16;

    private void SetKind(byte kind, bool value) => laidKind = (byte)(value ? laidKind | kind : laidKind & ~kind);

    /// <summary>Anchors spanning the parent's whole rectangle, no margin: a full-size panel.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle this element takes inside a parent rectangle.</summary>
    public Rect Place(Rect parent)
    {
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var anchorSize = anchorMax - anchorMin;
        var size = anchorSize + SizeDelta;
        var pivotPoint = anchorMin + anchorSize * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>Something the UI draws: a colour and whether it takes the pointer.</summary>
public abstract class UiGraphic : Component
{
    private bool raycastTarget = true;

    /// <summary>Read when drawn: changing it needs no new layout.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses: they do not reach the world, and buttons under it are not clicked.</summary>
    public bool RaycastTarget { get => raycastTarget; set => this.Set(ref raycastTarget, value); }

    public Material? Material { get; set; }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text with rich-text tags: &lt;b&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt; and line breaks
/// (see <see cref="FortDefence.Engine.RichText"/>). The layout breaks it into lines for its rectangle
/// with the world's text measurer (<see cref="Block"/>); when it does not fit, it shrinks down to
/// <see cref="MinFontSize"/>, then ends in "…" (<see cref="Overflow"/>).
/// </summary>
public sealed class UiText : UiGraphic
{
    private string text = "";
    private float fontSize = 24f;
    private float? minFontSize;
    private bool bold, richText = true, wrap = true;
    private TextOverflow overflow;

    public UiText() => RaycastTarget = false;

    public string Text { get => text; set => this.Set(ref text, value ?? ""); }
    public float FontSize { get => fontSize; set => this.Set(ref fontSize, value); }
    public bool Bold { get => bold; set => this.Set(ref bold, value); }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color? OutlineColor { get; set; }
    public bool RichText { get => richText; set => this.Set(ref richText, value); }
    public bool Wrap { get => wrap; set => this.Set(ref wrap, value); }

    /// <summary>The smallest size the text may shrink to, to fit its box; null keeps its size.</summary>
    public float? MinFontSize { get => minFontSize; set => this.Set(ref minFontSize, value); }

    public TextOverflow Overflow { get => overflow; set => this.Set(ref overflow, value); }

    /// <summary>The text broken into lines for its rectangle at the last layout.</summary>
    public TextBlock Block { get; internal set; } = TextBlock.Empty;

    // What the block was laid out for, so an unchanged text is not laid out again.
    internal UiSystem.TextKey? LaidFor { get; set; }
    internal UiSystem.TextKey? PreferredFor { get; set; }
    internal Vector2 PreferredCache { get; set; }
    internal UiSystem.TextKey? PreviousPreferredFor { get; set; }
    internal Vector2 PreviousPreferredCache { get; set; }

    /// <summary>The style runs start from when no tag says otherwise.</summary>
    public RichTextStyle BaseStyle => new(FontSize, Bold, Color);

    /// <summary>The text as lines of styled runs; tags are literal when <see cref="RichText"/> is off.</summary>
    public IReadOnlyList<IReadOnlyList<RichTextRun>> ParseLines() =>
        RichText ? Engine.RichText.Parse(Text, BaseStyle) : Engine.RichText.PlainLines(Text, BaseStyle);

    /// <summary>What the player reads, without the tags.</summary>
    public string PlainText => RichText ? Engine.RichText.StripTags(Text) : Text;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture, or a plain coloured rectangle without one; can be shown partly filled.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1: how much of the image is shown along the fill method.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>For horizontal fills: 0 fills from the left, 1 from the right; vertical: 0 from the bottom.</summary>
    public int FillOrigin { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units, for panels and buttons.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>Shows what an off-screen camera rendered.</summary>
public sealed class UiRawImage : UiGraphic
{
    public RenderTexture? Texture { get; set; }
}

/// <summary>A control that calls its actions when clicked, while interactable.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Can take the keyboard focus (Tab, the arrows) while interactable.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The graphic tinted when pressed or disabled; the object's own image by default.</summary>
    public UiGraphic? TargetGraphic { get => targetGraphic; set => this.Set(ref targetGraphic, value); }

    private UiGraphic? targetGraphic;

    /// <summary>The pointer is over the button (it is the top element there).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on the button is held, with the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself and not inside a group that turned interaction off.</summary>
    public bool InteractableInHierarchy
    {
        get
        {
            if (!Interactable)
            {
                return false;
            }
            for (var t = Transform; t != null; t = t.Parent)
            {
                var group = t.GameObject.GetComponent<UiCanvasGroup>();
                if (group != null && group.Enabled && !group.Interactable)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The graphic that shows this button's state: the target, else the first graphic on the object.</summary>
    public UiGraphic? EffectiveTargetGraphic => TargetGraphic ?? GameObject.GetComponent<UiGraphic>();

    /// <summary>Holds the keyboard focus: Enter or Space presses it.</summary>
    public bool IsFocused => World.Ui.Focused == this;

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();

    public void AddListener(Action action) => listeners.Add(action);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every action, as a click would; does nothing while not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        foreach (var action in listeners.ToArray())
        {
            action();
        }
    }
}

/// <summary>
/// Places the active children that have a <see cref="UiRect"/> in a grid of equal cells, row by row
/// from the top-left, overriding their own anchors.
/// </summary>
public sealed class UiGridLayout : Component
{
    private Vector2 cellSize = new(100, 100), spacing;
    private int columns;
    private float padding;
    private bool fitContent;
    private UiAlignment childAlignment = UiAlignment.UpperLeft;

    public Vector2 CellSize { get => cellSize; set => this.Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => this.Set(ref spacing, value); }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get => columns; set => this.Set(ref columns, value); }

    public float Padding { get => padding; set => this.Set(ref padding, value); }

    /// <summary>Where the block of cells sits when the grid is larger than it (e.g. middle-centre).</summary>
    public UiAlignment ChildAlignment { get => childAlignment; set => this.Set(ref childAlignment, value); }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();

    /// <summary>
    /// Sizes the object's own rectangle to the cells it holds (about its pivot): the height always,
    /// the width too when <see cref="Columns"/> is fixed. Used for the content of a scroll view.
    /// </summary>
    public bool FitContent { get => fitContent; set => this.Set(ref fitContent, value); }

    /// <summary>The size the cells needed at the last layout, padding included.</summary>
    public Vector2 ContentSize { get; internal set; }

    /// <summary>Cells per row for a rectangle of this width (at least one).</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }
        float step = CellSize.X + Spacing.X;
        if (step <= 0)
        {
            return 1;
        }
        int fit = (int)MathF.Floor((width - 2 * Padding + Spacing.X) / step + 1e-4f);
        return Math.Max(1, fit);
    }

    /// <summary>The size that holds this many cells in rows of this many columns.</summary>
    public Vector2 SizeFor(int cellCount, int columns)
    {
        columns = Math.Max(1, columns);
        int usedColumns = Math.Min(columns, cellCount);
        int rows = (cellCount + columns - 1) / columns;
        float w = 2 * Padding + usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * Spacing.X;
        float h = 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new Vector2(w, h);
    }

    /// <summary>The size the current active children need in a rectangle of this width.</summary>
    public Vector2 PreferredSize(float width) => SizeFor(CountCells(), ColumnsFor(width));

    /// <summary>The cell of the index-th placed child, inside the grid's own rectangle.</summary>
    public Rect CellRect(Rect own, int index, int columns)
    {
        columns = Math.Max(1, columns);
        int col = index % columns;
        int row = index / columns;
        return new Rect(
            own.X + Padding + col * (CellSize.X + Spacing.X),
            own.Y + Padding + row * (CellSize.Y + Spacing.Y),
            CellSize.X,
            CellSize.Y);
    }

    internal int CountCells()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<UiRect>() != null)
            {
                n++;
            }
        }
        return n;
    }
}

/// <summary>
/// A window onto a larger content element, moved by the wheel and by dragging. Everything inside the
/// view is clipped to its rectangle.
/// </summary>
public sealed class UiScrollView : Component
{
    /// <summary>Distance one wheel notch scrolls, in canvas units.</summary>
    public const float WheelStep = 40f;

    private UiRect? content;
    private bool vertical = true, horizontal;
    private Vector2 offset;

    public UiRect? Content { get => content; set => this.Set(ref content, value); }
    public bool Vertical { get => vertical; set => this.Set(ref vertical, value); }
    public bool Horizontal { get => horizontal; set => this.Set(ref horizontal, value); }

    /// <summary>
    /// Scrolled distance in canvas units from the top-left of the content; kept within
    /// [0, content size − view size] at each layout and on every scroll.
    /// </summary>
    public Vector2 Offset { get => offset; set => this.Set(ref offset, value); }

    /// <summary>The view's own rectangle at the last layout.</summary>
    public Rect ViewRect { get; internal set; }

    /// <summary>The content's size at the last layout (zero when it was not laid out).</summary>
    public Vector2 ContentSize { get; internal set; }

    /// <summary>The furthest the content can be scrolled on each axis.</summary>
    public Vector2 MaxOffset => new(
        Horizontal ? MathF.Max(0, ContentSize.X - ViewRect.Width) : 0,
        Vertical ? MathF.Max(0, ContentSize.Y - ViewRect.Height) : 0);

    /// <summary>Moves the content by a distance in canvas units (positive shows what is further down or right).</summary>
    public void ScrollBy(Vector2 delta) => Offset = Clamp(Offset + delta);

    internal Vector2 Clamp(Vector2 value) => Vector2.Clamp(value, Vector2.Zero, MaxOffset);

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}

/// <summary>Opacity and interactivity for a whole subtree.</summary>
public sealed class UiCanvasGroup : Component
{
    private float alpha = 1f;
    private bool interactable = true, blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set
        {
            if (!alpha.Equals(value))
            {
                alpha = value;
                // A bar or a banner fading: its opacity is written in, not laid out again.
                GameObject?.World.Ui.MarkFaded(this);
            }
        }
    }

    public bool Interactable { get => interactable; set => this.Set(ref interactable, value); }
    public bool BlocksRaycasts { get => blocksRaycasts; set => this.Set(ref blocksRaycasts, value); }

    // Waiting in the UI's list of fades to write in.
    internal bool FadeQueued;

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}
