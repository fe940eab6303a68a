using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// One graphic to draw, in order. Rect and Clip are in canvas units (see <see cref="UiSystem.CanvasToScreen(Rect)"/>).
/// Alpha is the product of the enclosing groups' opacity, to multiply into the graphic's own colour.
/// Button is set when this graphic shows that button's state (hovered, pressed, not interactable).
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Rect Rect, float Alpha, Rect? Clip, UiButton? Button, Canvas Canvas);

/// <summary>
/// Lays out canvases, routes the pointer to them, and lists what to draw.
///
/// Canvas units: the reference size is 1280×720, origin top-left, y down. A window of W×H pixels
/// shows the canvas at scale s = min(W/1280, H/720), so the canvas is (W/s, H/s) units and
/// stretched anchors fill the window; pixels = units × s.
///
/// Draw order, which is also the pointer's order from the top down: canvases by increasing
/// SortOrder (ties by the order they were enabled), then depth-first, a parent before its
/// children, later siblings on top.
/// </summary>
public sealed class UiSystem
{
    /// <summary>How far (window pixels) a press may move before it becomes a drag and stops being a click.</summary>
    public const float DragThresholdPixels = 8f;

    private readonly World world;
    private readonly List<Canvas> enabledCanvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<HitEntry> hits = new();
    private readonly List<UiScrollView> scrollStack = new();
    private Canvas currentCanvas = null!;

    // The press being followed from pointer-down to release.
    private bool pressActive;
    private Vector2 pressPosition;
    private UiButton? pressedButton;
    private UiScrollView? dragScroll;
    private Vector2 dragStartOffset;
    private bool dragging;
    private UiButton? hoveredButton;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's logical size at the last layout, in canvas units.</summary>
    public Vector2 CanvasSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>The window size, in pixels, of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>What to draw this frame, in order; the same list object every frame.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    /// <summary>Root canvases in draw order at the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => roots;

    public UiButton? HoveredButton => hoveredButton;

    /// <summary>The button a held press began on, while the press is neither released nor turned into a drag.</summary>
    public UiButton? PressedButton => pressActive && !dragging ? pressedButton : null;

    /// <summary>The scale a window of this many pixels shows the canvas at.</summary>
    public static float ScaleFor(Vector2 screenSize) =>
        MathF.Min(screenSize.X / Canvas.ReferenceSize.X, screenSize.Y / Canvas.ReferenceSize.Y);

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;

    public Vector2 CanvasToScreen(Vector2 units) => units * Scale;

    public Rect CanvasToScreen(Rect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Rect ScreenToCanvas(Rect r) => new(r.X / Scale, r.Y / Scale, r.Width / Scale, r.Height / Scale);

    /// <summary>The window point at the centre of an element as last laid out: where a test taps it.</summary>
    public Vector2 ScreenCenterOf(UiRect rect) => CanvasToScreen(rect.LayoutRect.Center);

    /// <summary>Lays out now for the current window, so rectangles can be read before the next frame.</summary>
    public void LayoutNow() => Layout(world.ScreenSize);

    /// <summary>The topmost graphic that takes the pointer at a window point, as last laid out; null over nothing.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        int i = HitIndex(ScreenToCanvas(screenPoint));
        return i >= 0 ? hits[i].Graphic : null;
    }

    /// <summary>Whether a press at this window point would be taken by the UI.</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitIndex(ScreenToCanvas(screenPoint)) >= 0;

    internal void AddCanvas(Canvas canvas)
    {
        if (!enabledCanvases.Contains(canvas))
        {
            enabledCanvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => enabledCanvases.Remove(canvas);

    // ---------------------------------------------------------------- input

    /// <summary>Hit test, scrolling and clicks for this frame's input; marks presses the UI took.</summary>
    internal void ProcessInput(InputFrame input)
    {
        // Game code may have changed the UI since the last draw (end-of-frame routines, a test's
        // settings): a fresh layout makes a press meet what is really there. Frames without a press,
        // release, wheel or drag only update the hover, and the last layout does for that.
        if (input.PointerPressed || input.PointerReleased || input.WheelDelta != 0 || (pressActive && dragScroll != null))
        {
            Layout(world.ScreenSize);
        }

        var pointer = ScreenToCanvas(input.PointerPosition);
        int hit = HitIndex(pointer);
        world.Input.PointerOverUi = hit >= 0;
        var hitButton = hit >= 0 ? hits[hit].Button : null;
        SetHovered(hitButton);

        if (input.PointerPressed)
        {
            pressActive = true;
            pressPosition = input.PointerPosition;
            pressedButton = hitButton;
            dragScroll = hit >= 0 ? hits[hit].Scroll : null;
            dragStartOffset = dragScroll?.Offset ?? Vector2.Zero;
            dragging = false;
        }

        if (pressActive && dragScroll != null && (input.PointerDown || input.PointerReleased))
        {
            var moved = input.PointerPosition - pressPosition;
            if (!dragging && moved.Length() > DragThresholdPixels)
            {
                dragging = true;
            }
            if (dragging && dragScroll.IsActiveAndEnabled)
            {
                var delta = moved / Scale;
                var axes = new Vector2(dragScroll.Horizontal ? 1 : 0, dragScroll.Vertical ? 1 : 0);
                dragScroll.Offset = dragScroll.Clamp(dragStartOffset - delta * axes);
            }
        }

        if (input.WheelDelta != 0 && hit >= 0 && hits[hit].Scroll is { } wheelScroll)
        {
            float step = -input.WheelDelta * UiScrollView.WheelStep;
            wheelScroll.ScrollBy(wheelScroll.Vertical ? new Vector2(0, step) : wheelScroll.Horizontal ? new Vector2(step, 0) : Vector2.Zero);
        }

        if (pressedButton != null)
        {
            pressedButton.IsPressed = pressActive && !dragging && hitButton == pressedButton && !input.PointerReleased;
        }

        if (pressActive && input.PointerReleased)
        {
            var target = pressedButton;
            bool click = target != null && !dragging && hitButton == target && target.InteractableInHierarchy;
            EndPress();
            if (click)
            {
                try
                {
                    target!.Click();
                }
                catch (Exception e)
                {
                    world.Log.Error($"{target}: {e}");
                }
            }
        }
        else if (pressActive && !input.PointerDown)
        {
            // The pointer went up without a release (focus lost): the press is dropped.
            EndPress();
        }
    }

    private void EndPress()
    {
        if (pressedButton != null)
        {
            pressedButton.IsPressed = false;
        }
        pressActive = false;
        pressedButton = null;
        dragScroll = null;
        dragging = false;
    }

    private void SetHovered(UiButton? button)
    {
        if (hoveredButton == button)
        {
            return;
        }
        if (hoveredButton != null)
        {
            hoveredButton.IsHovered = false;
        }
        hoveredButton = button;
        if (button != null)
        {
            button.IsHovered = true;
        }
    }

    private int HitIndex(Vector2 canvasPoint)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Area.Contains(canvasPoint) && h.Graphic.IsActiveAndEnabled)
            {
                return i;
            }
        }
        return -1;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Computes every element's rectangle for a window of this size, and the draw list.</summary>
    internal void Layout(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0)
        {
            // A minimised window: keep the last layout rather than divide by nothing.
            return;
        }
        ScreenSize = screenSize;
        Scale = ScaleFor(screenSize);
        CanvasSize = screenSize / Scale;
        drawList.Clear();
        hits.Clear();
        scrollStack.Clear();
        CollectRoots();

        var canvasRect = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        for (int i = 0; i < roots.Count; i++)
        {
            currentCanvas = roots[i];
            var context = new Context(1f, true, null, null, null, null);
            Visit(currentCanvas.GameObject, canvasRect, canvasRect, context);
        }
    }

    private void CollectRoots()
    {
        roots.Clear();
        foreach (var canvas in enabledCanvases)
        {
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas))
            {
                continue;
            }
            // Insertion keeps equal sort orders in the order they were enabled.
            int at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }
            roots.Insert(at, canvas);
        }
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var above = t.GameObject.GetComponent<Canvas>();
            if (above != null && above.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct Context(float Alpha, bool Blocks, Rect? Clip, UiButton? Button, UiGraphic? ButtonGraphic, UiScrollView? Scroll);

    private readonly record struct HitEntry(UiGraphic Graphic, Rect Area, UiButton? Button, UiScrollView? Scroll);

    /// <param name="forced">The rectangle decided by the parent (the canvas, a grid cell), or null to use the anchors.</param>
    private void Visit(GameObject obj, Rect parentRect, Rect? forced, Context ctx)
    {
        UiRect? uiRect = null;
        UiGridLayout? grid = null;
        UiScrollView? scroll = null;
        UiButton? button = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    break;
                case UiRect r when uiRect == null:
                    uiRect = r;
                    break;
                case UiCanvasGroup g when g.Enabled:
                    ctx = ctx with { Alpha = ctx.Alpha * Math.Clamp(g.Alpha, 0f, 1f), Blocks = ctx.Blocks && g.BlocksRaycasts };
                    break;
                case UiGridLayout gl when gl.Enabled && grid == null:
                    grid = gl;
                    break;
                case UiScrollView sv when sv.Enabled && scroll == null:
                    scroll = sv;
                    break;
                case UiButton b when b.Enabled && button == null:
                    button = b;
                    break;
            }
        }

        var own = parentRect;
        if (uiRect != null)
        {
            own = forced ?? uiRect.Place(parentRect);
            if (grid != null && grid.FitContent)
            {
                own = Fit(own, uiRect.Pivot, grid);
            }
            for (int s = scrollStack.Count - 1; s >= 0; s--)
            {
                var view = scrollStack[s];
                if (view.Content == uiRect)
                {
                    view.ContentSize = own.Size;
                    view.Offset = view.Clamp(view.Offset);
                    own = own.Translated(-view.Offset);
                    break;
                }
            }
            uiRect.LayoutRect = own;
            uiRect.IsLaidOut = true;
        }

        if (button != null)
        {
            ctx = ctx with { Button = button, ButtonGraphic = button.EffectiveTargetGraphic };
        }
        if (scroll != null)
        {
            scroll.ViewRect = own;
            scroll.ContentSize = Vector2.Zero;
            ctx = ctx with { Scroll = scroll };
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic g && g.Enabled && !g.IsDestroyed)
            {
                Emit(g, own, ctx);
            }
        }

        if (scroll != null)
        {
            ctx = ctx with { Clip = ctx.Clip is { } outer ? outer.Intersect(own) : own };
            scrollStack.Add(scroll);
        }

        var children = obj.Transform.Children;
        int cell = 0;
        int columns = grid?.ColumnsFor(own.Width) ?? 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            Rect? childForced = null;
            if (grid != null && child.GetComponent<UiRect>() != null)
            {
                childForced = grid.CellRect(own, cell++, columns);
            }
            Visit(child, own, childForced, ctx);
        }

        if (grid != null)
        {
            grid.ContentSize = grid.SizeFor(cell, columns);
        }
        if (scroll != null)
        {
            scrollStack.RemoveAt(scrollStack.Count - 1);
        }
    }

    private static Rect Fit(Rect own, Vector2 pivot, UiGridLayout grid)
    {
        var need = grid.SizeFor(grid.CountCells(), grid.ColumnsFor(own.Width));
        var size = new Vector2(grid.Columns > 0 ? need.X : own.Width, need.Y);
        var pivotPoint = own.Min + own.Size * pivot;
        var min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private void Emit(UiGraphic graphic, Rect rect, Context ctx)
    {
        if (ctx.Alpha <= 0f)
        {
            return;
        }
        var area = rect;
        if (ctx.Clip is { } clip)
        {
            area = rect.Intersect(clip);
            if (area.IsEmpty)
            {
                // Scrolled out of view: neither drawn nor touchable.
                return;
            }
        }
        var tinted = ctx.Button != null && ReferenceEquals(ctx.ButtonGraphic, graphic) ? ctx.Button : null;
        drawList.Add(new UiDrawItem(graphic, rect, ctx.Alpha, ctx.Clip, tinted, currentCanvas));
        if (graphic.RaycastTarget && ctx.Blocks)
        {
            hits.Add(new HitEntry(graphic, area, ctx.Button, ctx.Scroll));
        }
    }
}
