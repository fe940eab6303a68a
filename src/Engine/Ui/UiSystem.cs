using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FortDefence.Engine;

/// <summary>
/// One graphic to draw, in order. Rect and Clip are in canvas units (see <see cref="UiSystem.CanvasToScreen(Rect)"/>).
/// Alpha is the product of the enclosing groups' opacity, to multiply into the graphic's own colour.
/// Button is set when this graphic shows that button's state (hovered, pressed, not interactable).
/// </summary>
public record struct UiDrawItem(UiGraphic Graphic, Rect Rect, float Alpha, Rect? Clip, UiButton? Button, Canvas Canvas);

/// <summary>What the enclosing elements pass down to an element as it is laid out.</summary>
internal readonly record struct LayoutContext(float Alpha, bool Blocks, Rect? Clip, UiButton? Button, UiGraphic? ButtonGraphic, UiScrollView? Scroll);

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
    private readonly List<UiScrollView> scrollStack = new();
    private readonly List<GameObject> placed = new();
    private readonly List<Rect> placedRects = new();
    private readonly Stack<List<GameObject>> childLists = new();
    // This pass's lists and the last pass's, which trade places at each pass: a subtree that did not
    // change is copied from the last ones as a block (shifted when it only moved).
    // Room from the start for a battle's crowd of bars, so that none grows while the crowd gathers.
    private const int CrowdRoom = 4096;
    private List<UiDrawItem> drawList = new(CrowdRoom), lastDraws = new(CrowdRoom);
    private List<HitEntry> hits = new(), lastHits = new();
    private List<(UiButton Button, Rect Rect)> focusables = new(), lastFocusables = new();
    private List<UiRect> laidRects = new(CrowdRoom), lastRects = new(CrowdRoom);
    // A change no single element holds (the window, the measurer, the screens): nothing is copied.
    private bool everything = true;
    // Set by any change but a move or an opacity: without one, the queued moves and fades are patched
    // into the lists in place and no pass is needed.
    private bool structural = true;
    private readonly List<UiRect> movedQueue = new();
    private readonly List<UiCanvasGroup> fadeQueue = new();
    private bool reuse;
    // A stack's sizes while it is arranged; stacks are arranged one at a time, their children after.
    private float[] mainScratch = new float[16], crossScratch = new float[16];
    private int scrollsVisited;
    // Enabled groups met (or copied along) so far this pass: none met within a subtree means it drew all at the opacity it was given.
    private int groupsVisited;
    private Canvas currentCanvas = null!;
    // The element (or root canvas) whose children are being visited: what a child records as its parent.
    private object? visitingParent;
    private ITextMeasurer textMeasurer = new StandInTextMeasurer();
    private bool dirty = true;
    // Something changed that a press must meet laid out. Without it, what is pending is only removals the
    // last pass's lists already show rightly once the removed graphics are skipped: the pointer is tested
    // against those, and the removals are laid out with the frame's own pass.
    private bool eager = true;
    private UiButton? focused;

    // The press being followed from pointer-down to release.
    private bool pressActive;
    private Vector2 pressPosition;
    private UiButton? pressedButton;
    private UiScrollView? dragScroll;
    private Vector2 dragStartOffset;
    private bool dragging;
    private UiButton? hoveredButton;

    internal UiSystem(World world)
    {
        this.world = world;
        Screens = new UiScreenStack(world);
    }

    /// <summary>The open screens and dialogs.</summary>
    public UiScreenStack Screens { get; }

    /// <summary>Measures texts for the layout: the window's fonts in a window, a stand-in headless.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set
        {
            textMeasurer = value ?? new StandInTextMeasurer();
            laidTexts.Clear();
            MarkDirty();
        }
    }

    /// <summary>Layouts computed so far; the layout runs only when something it depends on changed.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Something the layout depends on changed since the last one.</summary>
    public bool IsDirty => dirty;

    /// <summary>The button that holds the keyboard focus, if any.</summary>
    public UiButton? Focused => focused is { IsActiveAndEnabled: true } ? focused : null;

    /// <summary>Asks for a new layout of everything before the UI is next drawn or touched.</summary>
    public void MarkDirty()
    {
        dirty = true;
        eager = true;
        everything = true;
    }

    /// <summary>Something of this object changed what it shows: it and its ancestors are laid out again.</summary>
    internal void MarkChanged(GameObject obj)
    {
        if (obj.LaidRect is { } laid)
        {
            laid.SelfChanged = true;
        }
        structural |= MarkPath(obj);
    }

    /// <summary>
    /// A child came or went, nothing of this object's own changed: its children are looked at again, its
    /// own graphics are kept where its children are placed by their anchors alone.
    /// </summary>
    internal void MarkChildrenChanged(GameObject obj) => structural |= MarkPath(obj);

    /// <summary>Taken as an object starts being destroyed, and handed back to <see cref="MarkChildRemoved"/>.</summary>
    internal bool RemovalMark() => eager;

    /// <summary>
    /// A child was destroyed, with all it held (whose going marked what it marked since <paramref name="mark"/>).
    /// Placed by its anchors under a parent placing its children so, as last laid out, it leaves the rest
    /// where it was: nothing else needs laying out before a press is tested.
    /// </summary>
    internal void MarkChildRemoved(GameObject parent, GameObject child, bool mark)
    {
        structural |= MarkPath(parent);
        if (LeavesTheRestAsLaid(parent, child))
        {
            eager = mark;
        }
    }

    private bool LeavesTheRestAsLaid(GameObject parent, GameObject child)
    {
        if (child.LaidRect is not { } laid || laid.GameObject != child || laid.LaidPass != LayoutCount || !laid.LaidUnforced)
        {
            return false;
        }
        return laid.LaidParent switch
        {
            UiRect p => p.GameObject == parent && p.LaidPass == LayoutCount && p.LaidPlain,
            Canvas c => c.GameObject == parent && c.LaidPass == LayoutCount && c.LaidPlain,
            _ => false,
        };
    }

    /// <summary>
    /// An element moved, nothing else about it changed: the next layout shifts what it put in the lists, in
    /// place; when it cannot, its parent looks at its children again and its subtree is shifted.
    /// </summary>
    internal void MarkMoved(GameObject obj)
    {
        // Nothing is marked on the way up yet: a move written in place leaves the rest of the tree as it was.
        if (obj.InUi && obj.LaidRect is { } laid)
        {
            dirty = true;
            eager = true;
            if (!laid.MoveQueued)
            {
                laid.MoveQueued = true;
                movedQueue.Add(laid);
            }
            return;
        }
        if (obj.Transform.Parent is { } parent)
        {
            structural |= MarkPath(parent.GameObject);
        }
        dirty |= obj.InUi;
        eager |= obj.InUi;
    }

    /// <summary>A group's opacity changed, nothing else: the next layout writes the new opacity in place when it can.</summary>
    internal void MarkFaded(UiCanvasGroup group)
    {
        var obj = group.GameObject;
        if (obj.InUi && obj.LaidRect != null)
        {
            dirty = true;
            eager = true;
            if (!group.FadeQueued)
            {
                group.FadeQueued = true;
                fadeQueue.Add(group);
            }
            return;
        }
        MarkChanged(obj);
    }

    // Something at or under this object changed: the layout goes down this way again. Whether it is shown.
    private bool MarkPath(GameObject obj)
    {
        bool shown = false;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            o.UiChanged = true;
            shown |= o.InUi;
        }
        // Objects never laid out under a canvas (the 3D scene) cost the UI nothing.
        dirty |= shown;
        eager |= shown;
        return shown;
    }

    /// <summary>Gives the keyboard focus to a button (null takes it away).</summary>
    public void Focus(UiButton? button) => focused = button;

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's logical size at the last layout, in canvas units.</summary>
    public Vector2 CanvasSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>The window size, in pixels, of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>What to draw this frame, in order. Read it again after a layout: passes take turns with two lists.</summary>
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
    public void LayoutNow()
    {
        dirty = true;
        Layout(world.ScreenSize);
    }

    /// <summary>Lays out now for a window of this size, whatever changed.</summary>
    public void LayoutAt(Vector2 screenSize)
    {
        dirty = true;
        Layout(screenSize);
    }

    /// <summary>The topmost graphic that takes the pointer at a window point, as last laid out; null over nothing.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        int i = HitIndex(ScreenToCanvas(screenPoint));
        return i >= 0 ? hits[i].Graphic : null;
    }

    /// <summary>Whether a press at this window point would be taken by the UI (always, while a modal dialog is open).</summary>
    public bool IsOverUi(Vector2 screenPoint) => Screens.HasModal || HitIndex(ScreenToCanvas(screenPoint)) >= 0;

    internal void AddCanvas(Canvas canvas)
    {
        if (!enabledCanvases.Contains(canvas))
        {
            enabledCanvases.Add(canvas);
        }
        dirty = true;
        eager = true;
        structural = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        enabledCanvases.Remove(canvas);
        dirty = true;
        eager = true;
        structural = true;
    }

    // ---------------------------------------------------------------- input

    /// <summary>
    /// This frame's events in the order they happened: hover, presses, drags, wheel, clicks, Esc,
    /// focus keys. What the UI takes is marked, so the world does not see it.
    /// </summary>
    internal void ProcessInput(InputFrame input)
    {
        var events = input.EventsOrImplied();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerMoved(e.Position);
                    break;
                case InputEventKind.PointerDown:
                    PointerWentDown(e.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerWentUp(e.Position);
                    break;
                case InputEventKind.Wheel:
                    Wheel(e.Position, e.Wheel);
                    break;
                case InputEventKind.KeyDown:
                    KeyWentDown(e.Key, input);
                    break;
            }
        }
        if (pressActive && !input.PointerDown && !input.PointerReleased)
        {
            // The pointer went up without a release (focus lost): the press is dropped.
            EndPress();
        }
        EnsureLayout();
        int hit = HitIndex(ScreenToCanvas(input.PointerPosition));
        SetHovered(hit >= 0 ? hits[hit].Button : null);
        world.Input.PointerOverUi = hit >= 0 || Screens.HasModal;
        if (Screens.HasModal)
        {
            world.Input.TakeAll();
        }
    }

    private void EnsureLayout()
    {
        if ((dirty && eager) || world.ScreenSize != ScreenSize)
        {
            Layout(world.ScreenSize);
        }
    }

    private void PointerMoved(Vector2 position)
    {
        int hit = HitIndex(ScreenToCanvas(position));
        SetHovered(hit >= 0 ? hits[hit].Button : null);
        if (pressActive)
        {
            Drag(position);
        }
    }

    private void PointerWentDown(Vector2 position)
    {
        // Game code may have changed the UI since the last draw: the press meets what is really there.
        EnsureLayout();
        int hit = HitIndex(ScreenToCanvas(position));
        var hitButton = hit >= 0 ? hits[hit].Button : null;
        SetHovered(hitButton);
        if (hit < 0 && !Screens.HasModal)
        {
            world.Input.PressReachedWorld();
        }
        if (focused != null && focused != hitButton)
        {
            focused = null;
        }
        EndPress();
        pressActive = true;
        pressPosition = position;
        pressedButton = hitButton;
        dragScroll = hit >= 0 ? hits[hit].Scroll : null;
        dragStartOffset = dragScroll?.Offset ?? Vector2.Zero;
        dragging = false;
        if (pressedButton != null)
        {
            pressedButton.IsPressed = true;
        }
    }

    private void Drag(Vector2 position)
    {
        if (dragScroll != null)
        {
            var moved = position - pressPosition;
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
        if (pressedButton != null)
        {
            int hit = HitIndex(ScreenToCanvas(position));
            pressedButton.IsPressed = !dragging && hit >= 0 && hits[hit].Button == pressedButton;
        }
    }

    private void PointerWentUp(Vector2 position)
    {
        if (!pressActive)
        {
            return;
        }
        Drag(position);
        EnsureLayout();
        int hit = HitIndex(ScreenToCanvas(position));
        var target = pressedButton;
        bool click = target != null && !dragging && hit >= 0 && hits[hit].Button == target;
        EndPress();
        if (click)
        {
            Press(target!);
        }
    }

    private void Wheel(Vector2 position, float steps)
    {
        EnsureLayout();
        int hit = HitIndex(ScreenToCanvas(position));
        if (hit >= 0 && hits[hit].Scroll is { } wheelScroll)
        {
            float step = -steps * UiScrollView.WheelStep;
            wheelScroll.ScrollBy(wheelScroll.Vertical ? new Vector2(0, step) : wheelScroll.Horizontal ? new Vector2(step, 0) : Vector2.Zero);
        }
    }

    /// <summary>Clicks a button for the pointer or the keyboard; a button removed meanwhile is skipped.</summary>
    private void Press(UiButton button)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled || !button.InteractableInHierarchy || world.IsBeingRemoved(button.GameObject))
        {
            return;
        }
        try
        {
            button.Click();
        }
        catch (Exception e)
        {
            world.Log.Error($"{button}: {e}");
        }
    }

    private void KeyWentDown(Key key, InputFrame input)
    {
        switch (key)
        {
            case Key.Escape:
                if (Screens.Back())
                {
                    world.Input.Take(key);
                }
                break;
            case Key.Tab:
                EnsureLayout();
                MoveFocusInOrder(input.KeysDown.Contains(Key.Shift) ? -1 : 1);
                world.Input.Take(key);
                break;
            case Key.Left or Key.Right or Key.Up or Key.Down when Focused != null:
                EnsureLayout();
                MoveFocusToward(key switch
                {
                    Key.Left => new Vector2(-1, 0),
                    Key.Right => new Vector2(1, 0),
                    Key.Up => new Vector2(0, -1),
                    _ => new Vector2(0, 1),
                });
                world.Input.Take(key);
                break;
            case Key.Enter or Key.Space when Focused != null:
                world.Input.Take(key);
                Press(Focused!);
                break;
        }
    }

    /// <summary>The buttons the focus may go to, in draw order: inside the top screen when one is open.</summary>
    private List<(UiButton Button, Rect Rect)> FocusCandidates()
    {
        var scope = Screens.FocusScope;
        var list = new List<(UiButton, Rect)>();
        foreach (var f in focusables)
        {
            if (f.Button.IsActiveAndEnabled && f.Button.Focusable && f.Button.InteractableInHierarchy
                && (scope == null || UiScreenStack.IsInside(f.Button.Transform, scope)) && Screens.Reaches(f.Button.Transform))
            {
                list.Add(f);
            }
        }
        return list;
    }

    private void MoveFocusInOrder(int direction)
    {
        var list = FocusCandidates();
        if (list.Count == 0)
        {
            focused = null;
            return;
        }
        int at = list.FindIndex(f => f.Button == Focused);
        int next = at < 0 ? (direction > 0 ? 0 : list.Count - 1) : ((at + direction) % list.Count + list.Count) % list.Count;
        focused = list[next].Button;
    }

    /// <summary>The nearest button whose centre lies that way, counting sideways distance double.</summary>
    private void MoveFocusToward(Vector2 direction)
    {
        var list = FocusCandidates();
        int at = list.FindIndex(f => f.Button == Focused);
        if (at < 0)
        {
            MoveFocusInOrder(1);
            return;
        }
        var from = list[at].Rect.Center;
        float best = float.MaxValue;
        UiButton? choice = null;
        foreach (var (button, rect) in list)
        {
            var d = rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (button == Focused || along <= 0.5f)
            {
                continue;
            }
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * across;
            if (score < best)
            {
                best = score;
                choice = button;
            }
        }
        if (choice != null)
        {
            focused = choice;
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
            if (h.Area.Contains(canvasPoint) && h.Graphic.IsActiveAndEnabled && Screens.Reaches(h.Graphic.Transform)
                && !world.IsBeingRemoved(h.Graphic.GameObject))
            {
                return i;
            }
        }
        return -1;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Computes every element's rectangle for a window of this size, and the draw list, when
    /// something changed since the last layout (or the window's size did).
    /// </summary>
    internal void Layout(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || !float.IsFinite(screenSize.X) || !float.IsFinite(screenSize.Y))
        {
            // A minimised window: keep the last layout rather than divide by nothing.
            return;
        }
        if (!dirty && screenSize == ScreenSize)
        {
            return;
        }
        dirty = false;
        eager = false;
        reuse = !everything && screenSize == ScreenSize;
        everything = false;
        // Moves and fades since the last pass (bars following units) are written into the lists in place;
        // with nothing else changed, that is all.
        bool patched = reuse && PatchInPlace();
        ClearQueues();
        if (patched && !structural)
        {
            return;
        }
        structural = false;
        LayoutCount++;
        ScreenSize = screenSize;
        Scale = ScaleFor(screenSize);
        CanvasSize = screenSize / Scale;
        (lastDraws, drawList) = (drawList, lastDraws);
        (lastHits, hits) = (hits, lastHits);
        (lastFocusables, focusables) = (focusables, lastFocusables);
        (lastRects, laidRects) = (laidRects, lastRects);
        drawList.Clear();
        hits.Clear();
        scrollStack.Clear();
        focusables.Clear();
        laidRects.Clear();
        scrollsVisited = 0;
        groupsVisited = 0;
        CollectRoots();

        var canvasRect = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        for (int i = 0; i < roots.Count; i++)
        {
            currentCanvas = roots[i];
            var rootObject = currentCanvas.GameObject;
            // Nothing under an unchanged canvas moved: what it put in the last pass is this pass's.
            if (reuse && !rootObject.UiChanged && currentCanvas.LaidPass == LayoutCount - 1)
            {
                CopySpan(ref currentCanvas.Laid, Vector2.Zero);
            }
            else
            {
                var start = Mark();
                visitingParent = null;
                Visit(rootObject, canvasRect, canvasRect, new LayoutContext(1f, true, null, null, null, null));
                currentCanvas.Laid = SpanFrom(start);
                currentCanvas.LaidPlain = PlacesByAnchors(rootObject);
            }
            currentCanvas.LaidPass = LayoutCount;
        }
        // Laying out may itself have touched what it reads (a scroll offset clamped): that is not a change.
        dirty = false;
        eager = false;
    }

    /// <summary>
    /// Shifts each queued moved element's part of the lists, and writes each queued fade's opacity in, where
    /// the last pass's records allow; false when one could not be: it is then marked as any change, for the
    /// pass that follows.
    /// </summary>
    private bool PatchInPlace()
    {
        bool all = true;
        for (int i = 0; i < movedQueue.Count; i++)
        {
            var rect = movedQueue[i];
            if (!TryShiftInPlace(rect))
            {
                // Left to the pass, as any change: it is laid out again, and the parent looks at its children.
                all = false;
                MarkPath(rect.GameObject);
            }
        }
        for (int i = 0; i < fadeQueue.Count; i++)
        {
            var group = fadeQueue[i];
            if (!TryFadeInPlace(group))
            {
                all = false;
                MarkChanged(group.GameObject);
            }
        }
        return all;
    }

    private void ClearQueues()
    {
        for (int i = 0; i < movedQueue.Count; i++)
        {
            movedQueue[i].MoveQueued = false;
        }
        for (int i = 0; i < fadeQueue.Count; i++)
        {
            fadeQueue[i].FadeQueued = false;
        }
        movedQueue.Clear();
        fadeQueue.Clear();
    }

    /// <summary>
    /// An element placed by its anchors under a parent that places its children so, laid out in the last
    /// pass (and not changed since but for where it lies): what it put in the lists is shifted where it is.
    /// </summary>
    private bool TryShiftInPlace(UiRect rect)
    {
        // Put elsewhere, it is laid out where it now is by the pass that makes; turned off, it keeps where it was.
        if (rect.IsDestroyed || rect.LaidPass != LayoutCount || !rect.LaidUnforced || !rect.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        Rect parentRect;
        int parentFirst, parentEnd;
        switch (rect.LaidParent)
        {
            case UiRect parent when parent.LaidPass == LayoutCount && parent.LaidPlain:
                (parentRect, parentFirst, parentEnd) = (parent.LaidOwn, parent.Laid.RectStart, parent.Laid.RectEnd);
                break;
            case Canvas canvas when canvas.LaidPass == LayoutCount && canvas.LaidPlain:
                // Straight under a root canvas without a rectangle of its own: placed in the whole canvas.
                (parentRect, parentFirst, parentEnd) = (new Rect(0, 0, CanvasSize.X, CanvasSize.Y), canvas.Laid.RectStart, canvas.Laid.RectEnd);
                break;
            default:
                return false;
        }
        ref var span = ref rect.Laid;
        // Laid out under this parent: the element is listed, just before its span, within the parent's.
        int at = span.RectStart - 1;
        if (at < parentFirst || span.RectEnd > parentEnd || laidRects[at] != rect)
        {
            return false;
        }
        var own = Sanitize(rect.Place(parentRect), rect);
        if (own.Size != rect.LaidOwn.Size)
        {
            return false;
        }
        var delta = own.Min - rect.LaidOwn.Min;
        if (delta == Vector2.Zero)
        {
            return true;
        }
        rect.LayoutRect = own;
        rect.LaidOwn = own;
        foreach (ref var item in CollectionsMarshal.AsSpan(drawList)[span.DrawStart..span.DrawEnd])
        {
            item.Rect = item.Rect.Translated(delta);
        }
        foreach (ref var hit in CollectionsMarshal.AsSpan(hits)[span.HitStart..span.HitEnd])
        {
            hit.Area = hit.Area.Translated(delta);
        }
        foreach (ref var focus in CollectionsMarshal.AsSpan(focusables)[span.FocusStart..span.FocusEnd])
        {
            focus.Rect = focus.Rect.Translated(delta);
        }
        foreach (var inner in CollectionsMarshal.AsSpan(laidRects)[span.RectStart..span.RectEnd])
        {
            inner.LayoutRect = inner.LayoutRect.Translated(delta);
            if (inner.LaidPass == LayoutCount)
            {
                inner.LaidOwn = inner.LaidOwn.Translated(delta);
            }
        }
        return true;
    }

    /// <summary>
    /// The only group at or under an element laid out in the last pass changed its opacity between two shown
    /// ones: everything the element drew takes the new opacity, in place.
    /// </summary>
    private bool TryFadeInPlace(UiCanvasGroup group)
    {
        var obj = group.GameObject;
        if (group.IsDestroyed || !group.Enabled || obj.IsDestroyed || !obj.ActiveInHierarchy || obj.LaidRect is not { } rect
            || rect.LaidPass != LayoutCount || !rect.LaidOnlyGroup)
        {
            return false;
        }
        float before = rect.LaidChildContext.Alpha, after = rect.LaidAlpha * Math.Clamp(group.Alpha, 0f, 1f);
        // Hidden, it drew nothing: showing or hiding it changes what is listed.
        if (!(before > 0f) || !(after > 0f))
        {
            return false;
        }
        ref var span = ref rect.Laid;
        rect.LaidChildContext = rect.LaidChildContext with { Alpha = after };
        foreach (ref var item in CollectionsMarshal.AsSpan(drawList)[span.DrawStart..span.DrawEnd])
        {
            item.Alpha = after;
        }
        foreach (var inner in CollectionsMarshal.AsSpan(laidRects)[span.RectStart..span.RectEnd])
        {
            if (inner.LaidPass == LayoutCount)
            {
                inner.LaidAlpha = after;
                inner.LaidChildContext = inner.LaidChildContext with { Alpha = after };
            }
        }
        return true;
    }

    // No stack, grid, fitter or scroll view: its children are placed by their own anchors.
    private static bool PlacesByAnchors(GameObject obj) =>
        obj.GetComponent<UiStackLayout>() is not { Enabled: true } && obj.GetComponent<UiGridLayout>() is not { Enabled: true }
        && obj.GetComponent<UiSizeFitter>() is not { Enabled: true } && obj.GetComponent<UiScrollView>() is not { Enabled: true };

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

    private record struct HitEntry(UiGraphic Graphic, Rect Area, UiButton? Button, UiScrollView? Scroll);

    /// <param name="forced">The rectangle decided by the parent (the canvas, a grid cell, a stack), or null to use the anchors.</param>
    private void Visit(GameObject obj, Rect parentRect, Rect? forced, in LayoutContext ctx)
    {
        obj.InUi = true;
        // Laid out last pass and not clipped: what it put in the last pass's lists may be taken again.
        if (reuse && obj.LaidRect is { } laid && laid.LaidPass == LayoutCount - 1 && ctx.Clip == null && TryReuse(obj, laid, parentRect, forced, ctx))
        {
            return;
        }
        VisitAll(obj, parentRect, forced, ctx);
    }

    private bool TryReuse(GameObject obj, UiRect laid, Rect parentRect, Rect? forced, in LayoutContext ctx)
    {
        if (IsScrollContent(laid))
        {
            return false;
        }
        // Unchanged since the last pass, entered the same way: copied without looking through it again.
        if (!obj.UiChanged && (forced != null || laid.LaidUnforced) && TryCopy(laid, Sanitize(forced ?? laid.Place(parentRect), laid), ctx))
        {
            return true;
        }
        // Only something under it changed: its own graphics are copied, its children looked at.
        return !laid.SelfChanged && laid.LaidPlain && TryVisitChildren(obj, laid, Sanitize(forced ?? laid.Place(parentRect), laid), ctx);
    }

    /// <summary>Lays an element out from its components, and visits its children.</summary>
    private void VisitAll(GameObject obj, Rect parentRect, Rect? forced, LayoutContext ctx)
    {
        var incoming = ctx;
        UiRect? uiRect = null;
        UiGridLayout? grid = null;
        UiStackLayout? stack = null;
        UiSizeFitter? fitter = null;
        UiScrollView? scroll = null;
        UiButton? button = null;
        int groupsBefore = groupsVisited, ownGroups = 0;
        var components = obj.ComponentList;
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
                    groupsVisited++;
                    ownGroups++;
                    ctx = ctx with { Alpha = ctx.Alpha * Math.Clamp(g.Alpha, 0f, 1f), Blocks = ctx.Blocks && g.BlocksRaycasts };
                    break;
                case UiGridLayout gl when gl.Enabled && grid == null:
                    grid = gl;
                    break;
                case UiStackLayout st when st.Enabled && stack == null:
                    stack = st;
                    break;
                case UiSizeFitter f when f.Enabled && fitter == null:
                    fitter = f;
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
        var start = Mark();
        int scrollsBefore = scrollsVisited;
        bool cacheable = false;
        if (uiRect != null)
        {
            own = Sanitize(forced ?? uiRect.Place(parentRect), uiRect);
            // Its size must not hang on its content, nor its drawing on a clip: then only where it is matters.
            cacheable = ctx.Clip == null && !(forced == null && fitter != null) && grid is not { FitContent: true } && !IsScrollContent(uiRect);
            if (cacheable && reuse && !obj.UiChanged && TryCopy(uiRect, own, incoming))
            {
                uiRect.LaidUnforced = forced == null;
                obj.LaidRect = uiRect;
                return;
            }
            laidRects.Add(uiRect);
            // The element itself is listed before its span: a copy of the span shifts only what it holds.
            start.RectStart = laidRects.Count;
            if (forced == null && fitter != null)
            {
                own = FitToContent(own, uiRect.Pivot, obj, fitter);
            }
            else if (grid != null && grid.FitContent)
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
            scrollsVisited++;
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
        var childContext = ctx;
        int ownDraws = drawList.Count - start.DrawStart, ownHits = hits.Count - start.HitStart, ownFocus = focusables.Count - start.FocusStart;

        if (scroll != null)
        {
            ctx = ctx with { Clip = ctx.Clip is { } outer ? outer.Intersect(own) : own };
            scrollStack.Add(scroll);
        }

        var children = obj.Transform.ChildList;
        var outerParent = visitingParent;
        visitingParent = (object?)uiRect ?? (ReferenceEquals(obj, currentCanvas.GameObject) ? currentCanvas : null);
        int cell = 0;
        int columns = grid?.ColumnsFor(own.Width) ?? 0;
        var gridOrigin = grid != null ? GridOrigin(grid, own, columns) : Vector2.Zero;
        int firstPlaced = placed.Count;
        if (stack != null)
        {
            ArrangeStack(stack, obj, own);
        }
        int stackIndex = firstPlaced;
        if (stack == null && grid == null)
        {
            // A root canvas without a rectangle of its own lies where it lay whenever a pass keeps anything.
            VisitByAnchors(children, own, ctx, reuse && uiRect == null && ReferenceEquals(obj, currentCanvas.GameObject));
        }
        for (int i = 0; i < children.Count && (stack != null || grid != null); i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            Rect? childForced = null;
            if (stack != null)
            {
                if (stackIndex < placed.Count && placed[stackIndex] == child)
                {
                    childForced = placedRects[stackIndex++];
                }
            }
            else if (grid != null && child.GetComponent<UiRect>() != null && !IgnoresLayout(child))
            {
                var c = grid.CellRect(own, cell++, columns);
                childForced = c.Translated(gridOrigin);
            }
            Visit(child, own, childForced, ctx);
        }
        placed.RemoveRange(firstPlaced, placed.Count - firstPlaced);
        placedRects.RemoveRange(firstPlaced, placedRects.Count - firstPlaced);
        visitingParent = outerParent;

        if (grid != null)
        {
            grid.ContentSize = grid.SizeFor(cell, columns);
        }
        if (scroll != null)
        {
            scrollStack.RemoveAt(scrollStack.Count - 1);
        }
        obj.UiChanged = false;
        if (uiRect != null)
        {
            // A scroll view inside keeps rectangles of its own: such a subtree is always laid out.
            if (cacheable && scrollsVisited == scrollsBefore)
            {
                Record(uiRect, own, incoming, SpanFrom(start) with { OwnDraws = ownDraws, OwnHits = ownHits, OwnFocus = ownFocus });
                uiRect.LaidUnforced = forced == null;
                uiRect.SelfChanged = false;
                uiRect.LaidPlain = stack == null && grid == null && fitter == null && scroll == null;
                uiRect.LaidChildContext = childContext;
                uiRect.LaidAlphaOnly = groupsVisited == groupsBefore;
                uiRect.LaidOwnGroup = ownGroups == 1;
                uiRect.LaidOnlyGroup = ownGroups == 1 && groupsVisited == groupsBefore + 1;
                obj.LaidRect = uiRect;
            }
            else
            {
                uiRect.LaidPass = -1;
            }
        }
    }

    private bool IsScrollContent(UiRect rect)
    {
        for (int s = scrollStack.Count - 1; s >= 0; s--)
        {
            if (scrollStack[s].Content == rect)
            {
                return true;
            }
        }
        return false;
    }

    private void Record(UiRect rect, Rect own, in LayoutContext ctx, in UiLaidSpan span)
    {
        rect.LaidPass = LayoutCount;
        rect.LaidOwn = own;
        rect.LaidAlpha = ctx.Alpha;
        rect.LaidBlocks = ctx.Blocks;
        rect.LaidButton = ctx.Button;
        rect.LaidButtonGraphic = ctx.ButtonGraphic;
        rect.LaidCanvas = currentCanvas;
        rect.LaidParent = visitingParent;
        rect.Laid = span;
    }

    /// <summary>Where this pass's lists end now: the start of what is added next.</summary>
    private UiLaidSpan Mark() => new()
    {
        DrawStart = drawList.Count,
        HitStart = hits.Count,
        FocusStart = focusables.Count,
        RectStart = laidRects.Count,
    };

    /// <summary>What was added to this pass's lists since <paramref name="start"/>.</summary>
    private UiLaidSpan SpanFrom(UiLaidSpan start) => start with
    {
        DrawEnd = drawList.Count,
        HitEnd = hits.Count,
        FocusEnd = focusables.Count,
        RectEnd = laidRects.Count,
    };

    /// <summary>Puts a span of the last pass into this one, shifted by <paramref name="delta"/>, and says where it now lies.</summary>
    private void CopySpan(ref UiLaidSpan span, Vector2 delta, float? alpha = null)
    {
        int draws = drawList.Count, areas = hits.Count, focus = focusables.Count, rectsAt = laidRects.Count;
        CopyItems(span.DrawStart, span.DrawEnd, span.HitStart, span.HitEnd, span.FocusStart, span.FocusEnd, delta);
        if (alpha is { } a)
        {
            foreach (ref var item in CollectionsMarshal.AsSpan(drawList)[draws..])
            {
                item.Alpha = a;
            }
        }
        var rects = Append(laidRects, lastRects, span.RectStart, span.RectEnd);
        bool moved = delta != Vector2.Zero;
        int drawShift = draws - span.DrawStart, hitShift = areas - span.HitStart, focusShift = focus - span.FocusStart, rectShift = rectsAt - span.RectStart;
        foreach (var inner in rects)
        {
            if (moved)
            {
                inner.LayoutRect = inner.LayoutRect.Translated(delta);
            }
            // What it holds came along: its own record stays good, so a later change under it lays out only that.
            if (inner.LaidPass == LayoutCount - 1)
            {
                inner.LaidPass = LayoutCount;
                inner.LaidOwn = inner.LaidOwn.Translated(delta);
                if (alpha is { } given)
                {
                    // No group under it: each element was given the same opacity and passed it on.
                    inner.LaidAlpha = given;
                    inner.LaidChildContext = inner.LaidChildContext with { Alpha = given };
                }
                inner.Laid.Shift(drawShift, hitShift, focusShift, rectShift);
            }
        }
        span.DrawStart = draws;
        span.DrawEnd = drawList.Count;
        span.HitStart = areas;
        span.HitEnd = hits.Count;
        span.FocusStart = focus;
        span.FocusEnd = focusables.Count;
        span.RectStart = rectsAt;
        span.RectEnd = laidRects.Count;
    }

    /// <summary>Puts ranges of the last pass's graphics, areas and focusables into this one, shifted by <paramref name="delta"/>.</summary>
    private void CopyItems(int drawStart, int drawEnd, int hitStart, int hitEnd, int focusStart, int focusEnd, Vector2 delta)
    {
        var draws = Append(drawList, lastDraws, drawStart, drawEnd);
        var areas = Append(hits, lastHits, hitStart, hitEnd);
        var focus = Append(focusables, lastFocusables, focusStart, focusEnd);
        if (delta == Vector2.Zero)
        {
            return;
        }
        // Only the rectangles are written: the references stay, so no write barrier is paid.
        for (int i = 0; i < draws.Length; i++)
        {
            draws[i].Rect = draws[i].Rect.Translated(delta);
        }
        for (int i = 0; i < areas.Length; i++)
        {
            areas[i].Area = areas[i].Area.Translated(delta);
        }
        for (int i = 0; i < focus.Length; i++)
        {
            focus[i].Rect = focus[i].Rect.Translated(delta);
        }
    }

    /// <summary>Adds <paramref name="from"/>[start..end) to the end of <paramref name="to"/> in one block; the added part.</summary>
    private static Span<T> Append<T>(List<T> to, List<T> from, int start, int end)
    {
        int count = end - start, at = to.Count;
        if (count <= 0)
        {
            return default;
        }
        CollectionsMarshal.SetCount(to, at + count);
        var added = CollectionsMarshal.AsSpan(to).Slice(at, count);
        CollectionsMarshal.AsSpan(from).Slice(start, count).CopyTo(added);
        return added;
    }

    /// <summary>
    /// Lays out an element none of whose own components changed and that places its children by their
    /// anchors: its own graphics are the last pass's, shifted; its children are visited as usual.
    /// False when it cannot be (its size or what it was given changed).
    /// </summary>
    private bool TryVisitChildren(GameObject obj, UiRect rect, Rect own, in LayoutContext ctx)
    {
        if (rect.LaidOwn.Size != own.Size || rect.LaidCanvas != currentCanvas || rect.LaidAlpha != ctx.Alpha || rect.LaidBlocks != ctx.Blocks
            || rect.LaidButton != ctx.Button || rect.LaidButtonGraphic != ctx.ButtonGraphic)
        {
            return false;
        }
        var from = rect.Laid;
        rect.LayoutRect = own;
        laidRects.Add(rect);
        // Its own group, if any, is the one it had: a subtree that held one still counts as holding one.
        int groupsBefore = groupsVisited;
        groupsVisited += rect.LaidAlphaOnly ? 0 : 1;
        int groupsOwn = groupsVisited;
        var start = Mark();
        CopyItems(from.DrawStart, from.DrawStart + from.OwnDraws, from.HitStart, from.HitStart + from.OwnHits,
            from.FocusStart, from.FocusStart + from.OwnFocus, own.Min - rect.LaidOwn.Min);
        var outerParent = visitingParent;
        visitingParent = rect;
        VisitByAnchors(obj.Transform.ChildList, own, rect.LaidChildContext, own == rect.LaidOwn);
        visitingParent = outerParent;
        obj.UiChanged = false;
        rect.LaidAlphaOnly = groupsVisited == groupsBefore;
        rect.LaidOnlyGroup = rect.LaidOwnGroup && groupsVisited == groupsOwn;
        rect.Laid = SpanFrom(start) with { OwnDraws = from.OwnDraws, OwnHits = from.OwnHits, OwnFocus = from.OwnFocus };
        rect.LaidOwn = own;
        rect.LaidPass = LayoutCount;
        return true;
    }

    /// <summary>
    /// Visits children placed by their anchors. Those that neither changed nor moved and lie one after
    /// another in the last pass's lists are copied as one block, and only their records are brought along:
    /// a crowd of bars of which a few changed costs those few and a copy, not a visit of each.
    /// </summary>
    /// <param name="ownKept">The parent lies where it lay at the last pass (or was shifted there with what it holds).</param>
    private void VisitByAnchors(List<Transform> children, Rect own, in LayoutContext ctx, bool ownKept)
    {
        bool runs = reuse && ctx.Clip == null;
        int first = -1;
        UiLaidSpan run = default;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            if (runs && !child.UiChanged && child.LaidRect is { } laid && CanCopyAsIs(laid, own, ctx, ownKept))
            {
                ref var span = ref laid.Laid;
                // It follows the run in the last lists (itself listed just before its span): the run grows.
                if (first >= 0 && span.DrawStart == run.DrawEnd && span.HitStart == run.HitEnd && span.FocusStart == run.FocusEnd && span.RectStart - 1 == run.RectEnd)
                {
                    run.DrawEnd = span.DrawEnd;
                    run.HitEnd = span.HitEnd;
                    run.FocusEnd = span.FocusEnd;
                    run.RectEnd = span.RectEnd;
                }
                else
                {
                    CopyRun(ref first, run);
                    first = i;
                    run = span with { RectStart = span.RectStart - 1 };
                }
                groupsVisited += laid.LaidAlphaOnly ? 0 : 1;
                child.InUi = true;
                continue;
            }
            CopyRun(ref first, run);
            Visit(child, own, null, ctx);
        }
        CopyRun(ref first, run);
    }

    // Laid out last pass, unchanged, where it was, given what it was given then: its part of the lists is taken as it is.
    // Under a parent that lies where it lay, an element not marked lies where it lay too (a move not written in
    // place marks it): where it lies need not be worked out again.
    private bool CanCopyAsIs(UiRect rect, Rect parentRect, in LayoutContext ctx, bool parentKept) =>
        rect.LaidPass == LayoutCount - 1 && rect.LaidUnforced && rect.LaidCanvas == currentCanvas && rect.LaidAlpha == ctx.Alpha
        && rect.LaidBlocks == ctx.Blocks && rect.LaidButton == ctx.Button && rect.LaidButtonGraphic == ctx.ButtonGraphic
        && (parentKept || Sanitize(rect.Place(parentRect), rect) == rect.LaidOwn);

    /// <summary>Puts a run of unmoved subtrees of the last pass into this one, and tells their elements where they now lie.</summary>
    private void CopyRun(ref int first, in UiLaidSpan run)
    {
        if (first < 0)
        {
            return;
        }
        first = -1;
        int drawShift = drawList.Count - run.DrawStart, hitShift = hits.Count - run.HitStart, focusShift = focusables.Count - run.FocusStart,
            rectShift = laidRects.Count - run.RectStart;
        CopyItems(run.DrawStart, run.DrawEnd, run.HitStart, run.HitEnd, run.FocusStart, run.FocusEnd, Vector2.Zero);
        foreach (var inner in Append(laidRects, lastRects, run.RectStart, run.RectEnd))
        {
            if (inner.LaidPass == LayoutCount - 1)
            {
                inner.LaidPass = LayoutCount;
                inner.Laid.Shift(drawShift, hitShift, focusShift, rectShift);
            }
        }
    }

    /// <summary>
    /// Puts an unchanged subtree's part of the last pass into this one, shifted by how far the element
    /// moved; false when it cannot be (it was not laid out last pass, or its size or surroundings changed).
    /// </summary>
    private bool TryCopy(UiRect rect, Rect own, in LayoutContext ctx)
    {
        // The element's own components did not change, so what it passes on is what it was given, as then.
        if (rect.LaidPass != LayoutCount - 1 || rect.LaidOwn.Size != own.Size || rect.LaidCanvas != currentCanvas
            || !SameOrOnlyOpacity(rect, ctx.Alpha) || rect.LaidBlocks != ctx.Blocks || rect.LaidButton != ctx.Button || rect.LaidButtonGraphic != ctx.ButtonGraphic)
        {
            return false;
        }
        rect.LayoutRect = own;
        laidRects.Add(rect);
        groupsVisited += rect.LaidAlphaOnly ? 0 : 1;
        // What it was given is what it was given then: only where it lies changes, and perhaps its opacity.
        float? alpha = null;
        if (rect.LaidAlpha != ctx.Alpha)
        {
            alpha = ctx.Alpha;
            rect.LaidAlpha = ctx.Alpha;
            rect.LaidChildContext = rect.LaidChildContext with { Alpha = ctx.Alpha };
        }
        CopySpan(ref rect.Laid, own.Min - rect.LaidOwn.Min, alpha);
        rect.LaidOwn = own;
        rect.LaidPass = LayoutCount;
        return true;
    }

    // Hidden (at 0) it drew nothing and listed nothing to hit: only a change between two shown opacities is a copy.
    private static bool SameOrOnlyOpacity(UiRect rect, float alpha) =>
        rect.LaidAlpha == alpha || (rect.LaidAlphaOnly && rect.LaidAlpha > 0f && alpha > 0f);

    /// <summary>Where the block of cells starts, so that it sits in the grid as its alignment asks.</summary>
    private static Vector2 GridOrigin(UiGridLayout grid, Rect own, int columns)
    {
        var need = grid.SizeFor(grid.CountCells(), columns);
        var free = Vector2.Max(Vector2.Zero, own.Size - need);
        return free * grid.ChildAlignment.Fraction();
    }

    private static Rect Fit(Rect own, Vector2 pivot, UiGridLayout grid)
    {
        var need = grid.SizeFor(grid.CountCells(), grid.ColumnsFor(own.Width));
        var size = new Vector2(grid.Columns > 0 ? need.X : own.Width, need.Y);
        return Resize(own, pivot, size);
    }

    private static Rect Resize(Rect own, Vector2 pivot, Vector2 size)
    {
        var pivotPoint = own.Min + own.Size * pivot;
        var min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Rect FitToContent(Rect own, Vector2 pivot, GameObject obj, UiSizeFitter fitter)
    {
        float width = own.Width;
        if (fitter.Horizontal)
        {
            width = Preferred(obj, float.PositiveInfinity).X;
        }
        float height = fitter.Vertical ? Preferred(obj, width).Y : own.Height;
        return Resize(own, pivot, new Vector2(width, height));
    }

    /// <summary>A rectangle with a size that can be drawn: a negative or non-finite one is clamped, and said once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Rect Sanitize(Rect r, UiRect owner)
    {
        // Finite and not negative (NaN fails every comparison).
        bool good = r.Width >= 0 && r.Height >= 0 && r.Width <= float.MaxValue && r.Height <= float.MaxValue && float.IsFinite(r.X) && float.IsFinite(r.Y);
        return good ? r : Clamped(r, owner);
    }

    private Rect Clamped(Rect r, UiRect owner)
    {
        if (!owner.WarnedBadSize)
        {
            owner.WarnedBadSize = true;
            world.Log.Warning($"UI element {owner.GameObject.Name} was given the rectangle {r}: clamped to a size of zero or more");
        }
        static float Finite(float v) => float.IsFinite(v) ? v : 0f;
        return new Rect(Finite(r.X), Finite(r.Y), MathF.Max(0f, Finite(r.Width)), MathF.Max(0f, Finite(r.Height)));
    }

    private static float Clean(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    private static bool IgnoresLayout(GameObject obj) =>
        obj.GetComponent<UiLayoutElement>() is { Enabled: true, IgnoreLayout: true };

    private void StackChildren(GameObject obj, List<GameObject> into)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<UiRect>() != null && !IgnoresLayout(child))
            {
                into.Add(child);
            }
        }
    }

    /// <summary>
    /// The size an element asks for when it is given this width (infinite: as wide as it likes): its
    /// layout element's fixed sizes, else what its stack, grid or text needs, else its own size.
    /// </summary>
    public Vector2 Preferred(GameObject obj, float width)
    {
        Vector2 content;
        if (obj.GetComponent<UiStackLayout>() is { Enabled: true } stack)
        {
            content = StackPreferred(stack, obj, width);
        }
        else if (obj.GetComponent<UiGridLayout>() is { Enabled: true } grid)
        {
            content = grid.PreferredSize(float.IsFinite(width) ? width : float.MaxValue);
        }
        else if (obj.GetComponent<UiText>() is { Enabled: true } text)
        {
            content = TextPreferred(text, width);
        }
        else
        {
            content = obj.GetComponent<UiRect>()?.SizeDelta ?? Vector2.Zero;
        }
        if (obj.GetComponent<UiLayoutElement>() is { Enabled: true } element)
        {
            if (element.PreferredWidth is { } w)
            {
                content.X = w;
            }
            if (element.PreferredHeight is { } h)
            {
                content.Y = h;
            }
            content = Vector2.Max(content, new Vector2(element.MinWidth, element.MinHeight));
        }
        return new Vector2(Clean(content.X), Clean(content.Y));
    }

    private static UiLayoutElement? ElementOf(GameObject obj) => obj.GetComponent<UiLayoutElement>() is { Enabled: true } e ? e : null;

    // Layouts nest, so each level borrows its own list of children.
    private List<GameObject> BorrowList() => childLists.Count > 0 ? childLists.Pop() : new List<GameObject>();

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        childLists.Push(list);
    }

    private Vector2 StackPreferred(UiStackLayout stack, GameObject obj, float width)
    {
        var list = BorrowList();
        StackChildren(obj, list);
        bool vertical = stack.Axis == UiAxis.Vertical;
        var pad = stack.Padding;
        float innerWidth = float.IsFinite(width) ? MathF.Max(0, width - pad.Horizontal) : float.PositiveInfinity;
        float main = 0f, cross = 0f;
        foreach (var child in list)
        {
            var free = Preferred(child, float.PositiveInfinity);
            if (vertical)
            {
                float w = stack.StretchChildren ? innerWidth : MathF.Min(free.X, innerWidth);
                main += Preferred(child, w).Y;
                cross = MathF.Max(cross, free.X);
            }
            else
            {
                main += free.X;
                cross = MathF.Max(cross, free.Y);
            }
        }
        main += stack.Spacing * Math.Max(0, list.Count - 1);
        ReturnList(list);
        return vertical
            ? new Vector2(cross + pad.Horizontal, main + pad.Vertical)
            : new Vector2(main + pad.Horizontal, cross + pad.Vertical);
    }

    /// <summary>Decides the rectangles of a stack's children, recorded in order for the visit that follows.</summary>
    private void ArrangeStack(UiStackLayout stack, GameObject obj, Rect own)
    {
        var list = BorrowList();
        StackChildren(obj, list);
        if (list.Count > 0)
        {
            Arrange(stack, list, own);
        }
        ReturnList(list);
    }

    private void Arrange(UiStackLayout stack, List<GameObject> list, Rect own)
    {
        bool vertical = stack.Axis == UiAxis.Vertical;
        var inner = stack.Padding.Inside(own);
        var align = stack.ChildAlignment.Fraction();
        float innerMain = vertical ? inner.Height : inner.Width;
        float innerCross = vertical ? inner.Width : inner.Height;
        if (mainScratch.Length < list.Count)
        {
            mainScratch = new float[Math.Max(list.Count, mainScratch.Length * 2)];
            crossScratch = new float[mainScratch.Length];
        }
        var mainSizes = mainScratch;
        var crossSizes = crossScratch;
        float total = stack.Spacing * (list.Count - 1), weights = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var element = ElementOf(list[i]);
            float weight = element == null ? 0f : Clean(vertical ? element.FlexibleHeight : element.FlexibleWidth);
            var free = Preferred(list[i], float.PositiveInfinity);
            if (vertical)
            {
                crossSizes[i] = stack.StretchChildren ? innerCross : MathF.Min(free.X, innerCross);
                mainSizes[i] = weight > 0 ? element!.MinHeight : Preferred(list[i], crossSizes[i]).Y;
            }
            else
            {
                mainSizes[i] = weight > 0 ? element!.MinWidth : free.X;
            }
            mainSizes[i] = Clean(mainSizes[i]);
            weights += weight;
            total += mainSizes[i];
        }
        float extra = innerMain - total;
        if (extra > 0 && weights > 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var element = ElementOf(list[i]);
                float weight = element == null ? 0f : Clean(vertical ? element.FlexibleHeight : element.FlexibleWidth);
                mainSizes[i] += extra * weight / weights;
            }
            extra = 0;
        }
        if (!vertical)
        {
            for (int i = 0; i < list.Count; i++)
            {
                crossSizes[i] = stack.StretchChildren ? innerCross : MathF.Min(Preferred(list[i], mainSizes[i]).Y, innerCross);
            }
        }
        float at = (vertical ? inner.Y : inner.X) + MathF.Max(0, extra) * (vertical ? align.Y : align.X);
        for (int i = 0; i < list.Count; i++)
        {
            float crossAt = (vertical ? inner.X : inner.Y) + (innerCross - crossSizes[i]) * (vertical ? align.X : align.Y);
            var rect = vertical
                ? new Rect(crossAt, at, crossSizes[i], mainSizes[i])
                : new Rect(at, crossAt, mainSizes[i], crossSizes[i]);
            placed.Add(list[i]);
            placedRects.Add(rect);
            at += mainSizes[i] + stack.Spacing;
        }
    }

    private void Emit(UiGraphic graphic, Rect rect, LayoutContext ctx)
    {
        if (graphic is UiText text)
        {
            LayText(text, rect);
        }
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
        if (tinted != null && ctx.Blocks)
        {
            focusables.Add((tinted, rect));
        }
    }

    private void LayText(UiText text, Rect rect)
    {
        var key = new TextKey(text.Text, text.FontSize, text.Bold, text.RichText, text.Wrap, text.MinFontSize, text.Overflow, rect.Size, textMeasurer);
        if (text.LaidFor is { } last && last == key)
        {
            return;
        }
        text.LaidFor = key;
        // The same few texts come back in the same boxes (damage numbers, counters): each is broken into lines once.
        if (!laidTexts.TryGetValue(key, out var block))
        {
            if (laidTexts.Count >= MaxLaidTexts)
            {
                laidTexts.Clear();
            }
            block = TextLayout.Fit(text, rect.Size, textMeasurer);
            laidTexts.Add(key, block);
        }
        text.Block = block;
    }

    private const int MaxLaidTexts = 4096;
    private readonly Dictionary<TextKey, TextBlock> laidTexts = new();

    private Vector2 TextPreferred(UiText text, float width)
    {
        var key = new TextKey(text.Text, text.FontSize, text.Bold, text.RichText, text.Wrap, null, TextOverflow.Visible, new Vector2(width, 0), textMeasurer);
        // A stack asks at two widths (free, then its own): both answers are kept.
        if (text.PreferredFor is { } last && last == key)
        {
            return text.PreferredCache;
        }
        if (text.PreviousPreferredFor is { } previous && previous == key)
        {
            return text.PreviousPreferredCache;
        }
        text.PreviousPreferredFor = text.PreferredFor;
        text.PreviousPreferredCache = text.PreferredCache;
        text.PreferredFor = key;
        text.PreferredCache = TextLayout.PreferredSize(text, width, textMeasurer);
        return text.PreferredCache;
    }

    internal readonly record struct TextKey(string Text, float Size, bool Bold, bool Rich, bool Wrap, float? Min, TextOverflow Overflow, Vector2 Box, ITextMeasurer Measurer);
}
