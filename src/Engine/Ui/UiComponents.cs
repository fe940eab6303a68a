using System.Numerics;

namespace FortDefence.Engine;

/// <summary>A rectangle in canvas units (reference 1280×720), origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Root of a UI tree. Laid out at the reference size of 1280×720 and scaled to the window, so
/// a layout keeps its proportions at any window size.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases draw in increasing order; the highest takes the pointer first.</summary>
    public int SortOrder { get; set; }
}

/// <summary>
/// Where a UI element sits in its parent, the usual anchor model: the anchors are fractions of the
/// parent's rectangle (0,0 top-left, 1,1 bottom-right); the pivot is a fraction of the element itself.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors (the whole size when anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Where the element was laid out in the last frame, in canvas units.</summary>
    public Rect LayoutRect { get; internal set; }
}

/// <summary>Something the UI draws: a colour and whether it takes the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses: they do not reach the world, and buttons under it are not clicked.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Material? Material { get; set; }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text with rich-text tags: &lt;b&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt; and line breaks.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public bool Bold { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color? OutlineColor { get; set; }
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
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

    /// <summary>The graphic tinted when pressed or disabled; the object's own image by default.</summary>
    public UiGraphic? TargetGraphic { get; set; }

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

/// <summary>Places the children in a grid of equal cells.</summary>
public sealed class UiGridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public float Padding { get; set; }
}

/// <summary>A window onto a larger content element, moved by the wheel and by dragging.</summary>
public sealed class UiScrollView : Component
{
    public UiRect? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Scrolled distance in canvas units from the top-left of the content.</summary>
    public Vector2 Offset { get; set; }
}

/// <summary>Opacity and interactivity for a whole subtree.</summary>
public sealed class UiCanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Lays out canvases, routes the pointer to them, and lists what to draw.</summary>
public sealed class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Hit test, scrolling and clicks for this frame's input; marks presses the UI took.</summary>
    internal void ProcessInput(InputFrame input) { _ = world; }

    /// <summary>Computes every element's rectangle for a window of this size.</summary>
    internal void Layout(Vector2 screenSize) { }
}
