using System.Numerics;

namespace FortDefence.Engine;

/// <summary>Where children sit in the room a layout gives them.</summary>
public enum UiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class UiAlignmentExtensions
{
    /// <summary>The alignment as fractions of the free room: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public static Vector2 Fraction(this UiAlignment a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}

/// <summary>Space kept free inside an element's edges, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float p) => new(p, p, p, p);

    public static UiPadding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public Rect Inside(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Horizontal), MathF.Max(0, r.Height - Vertical));
}

internal static class UiDirty
{
    /// <summary>Tells the UI that the layout must be computed again before it is next drawn or hit.</summary>
    public static void MarkUiDirty(this Component c)
    {
        // Content code configures components before attaching them: nothing to tell yet.
        if (c.GameObject is { } obj)
        {
            obj.World.Ui.MarkChanged(obj);
        }
    }

    /// <summary>Tells the UI that the element moved with nothing else changed: it and what it holds are shifted, not laid out again.</summary>
    public static void MarkUiMoved(this Component c)
    {
        if (c.GameObject is { } obj)
        {
            obj.World.Ui.MarkMoved(obj);
        }
    }

    public static bool Set<T>(this Component c, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }
        field = value;
        c.MarkUiDirty();
        return true;
    }
}

/// <summary>
/// What an element asks of the layout that holds it: a fixed size (<see cref="PreferredWidth"/>,
/// <see cref="PreferredHeight"/>), a share of the room left over by weight (<see cref="FlexibleWidth"/>,
/// <see cref="FlexibleHeight"/>), a floor; without one of these, its content decides (fitted).
/// </summary>
public sealed class UiLayoutElement : Component
{
    private float? preferredWidth, preferredHeight;
    private float minWidth, minHeight, flexibleWidth, flexibleHeight;
    private bool ignoreLayout, allowOverlap;

    public float? PreferredWidth { get => preferredWidth; set => this.Set(ref preferredWidth, value); }
    public float? PreferredHeight { get => preferredHeight; set => this.Set(ref preferredHeight, value); }
    public float MinWidth { get => minWidth; set => this.Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => this.Set(ref minHeight, value); }

    /// <summary>Weight of this element's share of the width left over; 0 takes no share.</summary>
    public float FlexibleWidth { get => flexibleWidth; set => this.Set(ref flexibleWidth, value); }

    /// <summary>Weight of this element's share of the height left over; 0 takes no share.</summary>
    public float FlexibleHeight { get => flexibleHeight; set => this.Set(ref flexibleHeight, value); }

    /// <summary>Placed by its own anchors, not by the layout of its parent (a badge on a corner).</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => this.Set(ref ignoreLayout, value); }

    /// <summary>Meant to lie over its siblings (an icon on a card); the layout check does not report it.</summary>
    public bool AllowOverlap { get => allowOverlap; set => this.Set(ref allowOverlap, value); }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}

public enum UiAxis { Vertical, Horizontal }

/// <summary>
/// Places the active children one after another down (vertical) or across (horizontal), with
/// padding and spacing, overriding their anchors. Each child takes its fixed or fitted size; the
/// room left over is shared among the children that ask for a share, by weight; what is still
/// free places the row by <see cref="ChildAlignment"/>. Across the axis children fill the room
/// (<see cref="StretchChildren"/>) or take their own size, aligned. A child hidden leaves no gap.
/// </summary>
public sealed class UiStackLayout : Component
{
    private UiAxis axis;
    private float spacing;
    private UiPadding padding;
    private UiAlignment childAlignment = UiAlignment.UpperLeft;
    private bool stretchChildren = true;

    public UiAxis Axis { get => axis; set => this.Set(ref axis, value); }
    public float Spacing { get => spacing; set => this.Set(ref spacing, value); }
    public UiPadding Padding { get => padding; set => this.Set(ref padding, value); }
    public UiAlignment ChildAlignment { get => childAlignment; set => this.Set(ref childAlignment, value); }
    public bool StretchChildren { get => stretchChildren; set => this.Set(ref stretchChildren, value); }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}

/// <summary>
/// Sizes the element's own rectangle to what its content needs (its stack, grid or text), about
/// its pivot, on the axes asked. Under a layout that places it, the layout decides instead.
/// </summary>
public sealed class UiSizeFitter : Component
{
    private bool horizontal, vertical = true;

    public bool Horizontal { get => horizontal; set => this.Set(ref horizontal, value); }
    public bool Vertical { get => vertical; set => this.Set(ref vertical, value); }

    protected internal override void OnEnable() => this.MarkUiDirty();

    protected internal override void OnDisable() => this.MarkUiDirty();
}
