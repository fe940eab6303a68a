using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

/// <summary>
/// The layout keeps what did not change from one pass to the next (and shifts what only moved): whatever
/// happens to the UI, each frame must show exactly what a layout from scratch shows.
/// </summary>
public sealed class UiIncrementalLayoutTests
{
    private sealed class Bar
    {
        public required UiRect Rect { get; init; }
        public required UiCanvasGroup Group { get; init; }
        public required UiText Label { get; init; }
        public UiCanvasGroup? LabelGroup { get; init; }
        public required UiImage Fill { get; init; }
        public List<GameObject> Numbers { get; } = new();
    }

    /// <summary>Bars that move and get numbers, a stack, a scroll view, a HUD and a pop-up; changed a little each frame.</summary>
    private sealed class Scene
    {
        private readonly UiFixture ui;
        private readonly GameObject holder;
        private readonly List<Bar> bars = new();
        private readonly List<UiImage> rows;
        private readonly GameObject stack, content;
        private readonly UiScrollView scroll;
        private readonly ButtonProbe inside;
        private readonly Canvas hud, popup;
        private readonly UiText hudLabel;
        private readonly ButtonProbe hudButton;
        private readonly List<ButtonProbe> slots;
        private readonly List<UiText> slotLabels;

        public Scene(UiFixture ui)
        {
            this.ui = ui;
            holder = ui.Element("Bars", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero).GameObject;
            for (int i = 0; i < 12; i++)
            {
                bars.Add(NewBar(ui, holder, i));
            }
            // A stack whose children follow one another, and a scroll view that clips: both laid out as they change.
            stack = ui.Image("Stack", 900, 100, 200, 300).GameObject;
            stack.AddComponent(new UiStackLayout { Axis = UiAxis.Vertical, Spacing = 4 });
            rows = Enumerable.Range(0, 4).Select(i => ui.Image("Row" + i, 0, 0, 200, 30, stack)).ToList();
            // The last row holds a label and a mark of its own: when a row above it comes or goes, it moves with the stack.
            rowLabel = ui.Element("RowLabel", rows[3].GameObject, position: new Vector2(4, 4), size: new Vector2(120, 20)).GameObject.AddComponent<UiText>();
            rowLabel.Text = "0";
            ui.Image("RowMark", 170, 5, 20, 20, rows[3].GameObject);
            var view = ui.Image("View", 900, 450, 200, 150).GameObject;
            scroll = view.AddComponent<UiScrollView>();
            var contentRect = ui.Element("Content", view, size: new Vector2(200, 600));
            content = contentRect.GameObject;
            scroll.Content = contentRect;
            inside = ui.Button("Inside", 10, 10, parent: content);
            // Two more canvases, left alone most frames (a pass copies such a canvas whole): a HUD with a
            // label, a button and a row, and a pop-up that comes and goes.
            hud = NewCanvas(ui, "Hud", 1);
            hudLabel = ui.Element("HudLabel", hud.GameObject, position: new Vector2(20, 20), size: new Vector2(200, 30)).GameObject.AddComponent<UiText>();
            hudLabel.Text = "Vague 1";
            hudButton = ui.Button("HudButton", 1000, 20, parent: hud.GameObject);
            var hudRow = ui.Image("HudRow", 300, 640, 400, 60, hud.GameObject).GameObject;
            hudRow.AddComponent(new UiStackLayout { Axis = UiAxis.Horizontal, Spacing = 8 });
            // The slots share the row's width, so one coming or going resizes the others and what they hold.
            slots = Enumerable.Range(0, 3).Select(i => ui.Button("Slot" + i, 0, 0, 60, 60, hudRow)).ToList();
            slotLabels = slots.Select(slot =>
            {
                slot.GameObject.AddComponent(new UiLayoutElement { FlexibleWidth = 1 });
                var label = ui.Element("SlotLabel", slot.GameObject, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-8, -8), position: new Vector2(4, 4));
                var text = label.GameObject.AddComponent<UiText>();
                text.Text = "1";
                return text;
            }).ToList();
            // A tip as large as its text, with a badge on its corner: a badge moved there is not where a
            // parent placing by anchors alone would have it shifted, since the tip fits itself.
            var tip = ui.Element("Tip", hud.GameObject, position: new Vector2(600, 200), size: new Vector2(10, 10));
            tip.GameObject.AddComponent<UiText>().Text = "un conseil";
            tip.GameObject.AddComponent(new UiSizeFitter { Horizontal = true, Vertical = true });
            badge = ui.Element("Badge", tip.GameObject, anchorMin: Vector2.One, anchorMax: Vector2.One, size: new Vector2(12, 12));
            badge.GameObject.AddComponent<UiImage>();
            popup = NewCanvas(ui, "Popup", 2);
            ui.Button("PopupButton", 500, 300, 200, 80, parent: popup.GameObject);
            // Bars straight under a canvas with no rectangle of its own, as the battle's are; every other one
            // holds no group but its own, and one holds a number.
            var units = ui.World.CreateObject("Units");
            units.AddComponent<Canvas>().SortOrder = -1;
            unitBars = Enumerable.Range(0, 4).Select(i => NewBar(ui, units, i)).ToList();
            var unitNumber = ui.Element("Number", unitBars[1].Rect.GameObject, position: new Vector2(0, -10), size: new Vector2(30, 14)).GameObject;
            unitNumber.AddComponent<UiText>().Text = "-7";
            unitBars[1].Numbers.Add(unitNumber);
        }

        private readonly List<Bar> unitBars;
        private readonly UiText rowLabel;
        private readonly UiRect badge;

        /// <summary>Most frames change nothing but where bars and numbers lie and how opaque a bar is.</summary>
        public bool Quiet { get; init; }

        private static readonly float[] UnitFade = { 0.25f, 0.5f, 1f, 0.75f, 0.5f, 0.3f, 0f, 0.4f };

        private static readonly float[] Fade = { 0.25f, 0.5f, 0.75f, 0.5f, 1f, 0.5f, 0f, 0.5f, 0.25f, 0.25f };

        /// <summary>One frame's changes, drawn from <paramref name="random"/>; the kind of change made.</summary>
        public int Change(Random random, int frame)
        {
            // The unit canvas's bars walk and fade on their own, by the frame, whatever else happens.
            foreach (var bar in unitBars)
            {
                bar.Rect.AnchoredPosition += new Vector2(frame % 3 - 1, (frame + bar.Numbers.Count) % 5 - 2);
            }
            unitBars[1].Numbers[0].GetComponent<UiRect>()!.AnchoredPosition += new Vector2(frame % 2, -1);
            unitBars[frame / 8 % 2 == 0 ? 1 : 3].Group.Alpha = UnitFade[frame % UnitFade.Length];
            badge.AnchoredPosition = new Vector2(frame % 7 - 3, frame % 4);
            if (Quiet && frame % 5 != 0)
            {
                foreach (var bar in bars.Where(b => b.Rect.IsAlive() && random.Next(2) == 0))
                {
                    bar.Rect.AnchoredPosition += new Vector2(random.Next(-5, 6), random.Next(-5, 6));
                }
                var lone = bars.FirstOrDefault(b => b.Rect.IsAlive() && b.Rect.GameObject.ActiveSelf && b.LabelGroup == null);
                if (lone != null)
                {
                    lone.Group.Alpha = Fade[frame % Fade.Length];
                }
                return -1;
            }
            // Most frames move bars, as units walking do; now and then something else changes, or nothing.
            if (random.Next(4) > 0)
            {
                foreach (var bar in bars.Where(b => b.Rect.IsAlive()))
                {
                    bar.Rect.AnchoredPosition += new Vector2(random.Next(-5, 6), random.Next(-5, 6));
                }
            }
            // Numbers float up on their own, whether their bar moved or not.
            if (random.Next(3) > 0)
            {
                foreach (var number in bars.SelectMany(b => b.Numbers).Where(n => n.IsAlive()))
                {
                    number.GetComponent<UiRect>()!.AnchoredPosition += new Vector2(random.Next(-2, 3), -2);
                }
            }
            // One bar fades in and out by steps, coming back to opacities it had, as a bar fading in after a hit
            // does; now and then its fill, which holds a tip of its own, shrinks or grows as well.
            var fading = bars.First(b => b.Rect.IsAlive());
            fading.Group.Alpha = Fade[frame % Fade.Length];
            if (random.Next(3) == 0)
            {
                fading.Fill.GetComponent<UiRect>()!.SizeDelta = new Vector2(-2 - 4 * random.Next(4), -2);
            }
            var some = bars[random.Next(bars.Count)];
            int change = random.Next(20);
            switch (change)
            {
                case 0 when some.Rect.IsAlive():
                    var number = ui.Element("Number", some.Rect.GameObject, position: new Vector2(0, -10), size: new Vector2(30, 14)).GameObject;
                    number.AddComponent<UiText>().Text = "-" + frame;
                    some.Numbers.Add(number);
                    break;
                case 1 when some.Numbers.Count > 0:
                    ui.World.Destroy(some.Numbers[0]);
                    some.Numbers.RemoveAt(0);
                    break;
                case 2 when some.Rect.IsAlive():
                    some.Rect.GameObject.SetActive(!some.Rect.GameObject.ActiveSelf);
                    break;
                case 3 when some.Rect.IsAlive():
                    // Hidden, half or whole, and now and then a fade's step between two shown opacities.
                    some.Group.Alpha = random.Next(4) == 0 ? 0.3f + random.Next(5) / 10f : random.Next(3) / 2f;
                    break;
                case 4 when some.Rect.IsAlive():
                    some.Rect.SizeDelta = new Vector2(random.Next(40, 90), 12);
                    break;
                case 5 when some.Rect.IsAlive():
                    some.Label.Text = frame % 2 == 0 ? "a long label" : "x";
                    break;
                case 6:
                    rows[random.Next(rows.Count)].GameObject.SetActive(random.Next(2) == 0);
                    // Now and then the labelled row's label changes as it moves: the row lies elsewhere, the same size.
                    if (random.Next(2) == 0 && rowLabel.IsAlive())
                    {
                        rowLabel.Text = frame.ToString();
                    }
                    break;
                case 7:
                    scroll.Offset = new Vector2(0, random.Next(0, 400));
                    break;
                case 8 when some.Rect.IsAlive():
                    ui.World.Destroy(some.Rect.GameObject);
                    bars.Add(NewBar(ui, holder, bars.Count));
                    break;
                case 9:
                    // Moved under another parent: both the old and the new one change.
                    var numbered = bars.FirstOrDefault(b => b.Numbers.Count > 0);
                    var to = bars.FirstOrDefault(b => b.Rect.IsAlive() && b != numbered);
                    if (numbered != null && to != null)
                    {
                        var moving = numbered.Numbers[0];
                        numbered.Numbers.RemoveAt(0);
                        moving.Transform.SetParent(to.Rect.Transform);
                        to.Numbers.Add(moving);
                    }
                    break;
                case 10:
                    inside.Rect.AnchoredPosition = new Vector2(random.Next(0, 50), random.Next(0, 500));
                    break;
                case 11:
                    hudLabel.Text = "Vague " + random.Next(1, 12);
                    break;
                case 12:
                    // Under the bars, then over them again: the canvases' order changes, not their content.
                    hud.SortOrder = -hud.SortOrder;
                    break;
                case 13:
                    popup.Enabled = !popup.Enabled;
                    break;
                case 14:
                    hudButton.Rect.AnchoredPosition = new Vector2(random.Next(900, 1100), random.Next(0, 100));
                    break;
                case 15:
                    slots[random.Next(slots.Count)].GameObject.SetActive(random.Next(2) == 0);
                    break;
                case 16:
                    // A long one wraps as wide as its slot is: the same text in another box breaks elsewhere.
                    slotLabels[random.Next(slotLabels.Count)].Text = random.Next(3) == 0 ? "un long libellé qui passe à la ligne" : random.Next(100).ToString();
                    if (random.Next(2) == 0)
                    {
                        slots[random.Next(slots.Count)].GameObject.SetActive(random.Next(2) == 0);
                    }
                    break;
                case 17:
                    // A row leaves the stack for the scroll view's content, or comes back: the others close up or make room.
                    var row = rows[random.Next(rows.Count)].Transform;
                    row.SetParent(row.Parent == stack.Transform ? content.Transform : stack.Transform);
                    break;
                case 18:
                    // A row goes for good, wherever it is, and a new one joins the stack.
                    int gone = random.Next(rows.Count);
                    ui.World.Destroy(rows[gone].GameObject);
                    rows[gone] = ui.Image("Row" + frame, 0, 0, 200, 30 + random.Next(3) * 10, stack);
                    break;
                case 19 when some.LabelGroup != null:
                    // A group inside a group: its own opacity, or none, multiplies the bar's.
                    if (random.Next(3) == 0)
                    {
                        some.LabelGroup.Enabled = !some.LabelGroup.Enabled;
                    }
                    else
                    {
                        some.LabelGroup.Alpha = random.Next(1, 5) / 4f;
                    }
                    break;
            }
            return change;
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void EveryFrameShowsWhatALayoutFromScratchShows(int seed, bool quiet)
    {
        using var ui = new UiFixture();
        var random = new Random(seed);
        var scene = new Scene(ui) { Quiet = quiet };
        ui.Frame();

        for (int frame = 0; frame < 150; frame++)
        {
            int change = scene.Change(random, frame);
            ui.Frame();

            // Removals land at the frame's end, after its layout: lay out again (keeping what it can) to see them.
            ui.Ui.LayoutNow();
            var kept = Snapshot(ui);
            ui.Ui.MarkDirty();
            ui.Ui.LayoutNow();
            var fresh = Snapshot(ui);
            Assert.True(kept.Draws.Count == fresh.Draws.Count, $"frame {frame} (change {change}): {kept.Draws.Count} graphics drawn, {fresh.Draws.Count} from scratch");
            for (int i = 0; i < fresh.Draws.Count; i++)
            {
                var (a, b) = (kept.Draws[i], fresh.Draws[i]);
                Assert.True(a.Graphic == b.Graphic && a.Button == b.Button && a.Alpha == b.Alpha && a.Clip == b.Clip && Near(a.Rect, b.Rect),
                    $"frame {frame}, graphic {i} ({b.Graphic.GameObject.Name}): {a} instead of {b}");
            }
            foreach (var (rect, laid) in fresh.Rects)
            {
                Assert.True(Near(kept.Rects[rect], laid), $"frame {frame}: {rect.GameObject.Name} at {kept.Rects[rect]} instead of {laid}");
            }
            foreach (var point in kept.Probes)
            {
                Assert.Equal(ui.Ui.Raycast(point.Key), point.Value);
            }
            // Texts come back to earlier values and share values with others: each is broken into lines as a first time would.
            foreach (var item in fresh.Draws.Where(d => d.Graphic is UiText))
            {
                var text = (UiText)item.Graphic;
                Assert.Equal(Lines(TextLayout.Fit(text, item.Rect.Size, ui.Ui.TextMeasurer)), Lines(text.Block));
            }
        }
    }


    [Theory]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(7, true)]
    [InlineData(8, true)]
    public void AUiNeverLaidOutFromScratchShowsWhatOneAlwaysLaidOutFromScratchShows(int seed, bool quiet)
    {
        // Two worlds, the same changes: one only ever keeps what it can, for the whole run; the other starts
        // over at every pass. What either draws, and what a tap meets, must not drift apart.
        using var kept = new UiFixture();
        using var fresh = new UiFixture();
        var (keptRandom, freshRandom) = (new Random(seed), new Random(seed));
        var (keptScene, freshScene) = (new Scene(kept) { Quiet = quiet }, new Scene(fresh) { Quiet = quiet });
        kept.Frame();
        fresh.Frame();

        for (int frame = 0; frame < 300; frame++)
        {
            int change = keptScene.Change(keptRandom, frame);
            freshScene.Change(freshRandom, frame);
            kept.Frame();
            fresh.Ui.MarkDirty();
            fresh.Frame();
            kept.Ui.LayoutNow();
            fresh.Ui.MarkDirty();
            fresh.Ui.LayoutNow();

            var (a, b) = (kept.Ui.DrawList, fresh.Ui.DrawList);
            Assert.True(a.Count == b.Count, $"frame {frame} (change {change}): {a.Count} graphics drawn, {b.Count} from scratch");
            for (int i = 0; i < b.Count; i++)
            {
                Assert.True(Same(a[i], b[i]), $"frame {frame} (change {change}), graphic {i}: {Describe(a[i])} instead of {Describe(b[i])}");
            }
            foreach (var item in b.Where(d => d.Button != null))
            {
                var point = fresh.Ui.CanvasToScreen(item.Rect.Center);
                Assert.Equal(PathOf(fresh.Ui.Raycast(point)), PathOf(kept.Ui.Raycast(point)));
            }
        }
    }

    [Fact]
    public void WhatAFadeCopiedKeepsItsNewOpacityWhenChangedLater()
    {
        // A bar fades from half to three quarters: what it holds is copied at the new opacity. Then the tip
        // under its fill changes alone (laid out with what the fill passes down), then the bar goes back to
        // half while the fill shrinks (the fill laid out again, the tip under it copied).
        using var ui = new UiFixture();
        var bar = ui.Image("Bar", 100, 100, 60, 10).GameObject;
        var group = bar.AddComponent<UiCanvasGroup>();
        group.Alpha = 0.5f;
        var fill = ui.Image("Fill", 0, 0, 60, 10, bar);
        var tip = ui.Image("Tip", 0, 0, 2, 10, fill.GameObject);
        var shown = new UiGraphic[] { bar.GetComponent<UiImage>()!, fill, tip };
        float[] Alphas() => shown.Select(g => ui.Ui.DrawList.Single(d => d.Graphic == g).Alpha).ToArray();
        ui.Frame();
        group.Alpha = 0.75f;
        ui.Frame();
        tip.GetComponent<UiRect>()!.SizeDelta = new Vector2(3, 10);
        ui.Frame();
        Assert.Equal(new[] { 0.75f, 0.75f, 0.75f }, Alphas());

        group.Alpha = 0.5f;
        fill.GetComponent<UiRect>()!.SizeDelta = new Vector2(40, 10);
        ui.Frame();
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }, Alphas());
    }

    private static bool Same(UiDrawItem a, UiDrawItem b) =>
        PathOf(a.Graphic) == PathOf(b.Graphic) && a.Graphic.GetType() == b.Graphic.GetType() && PathOf(a.Button) == PathOf(b.Button)
        && a.Alpha == b.Alpha && a.Clip == b.Clip && Near(a.Rect, b.Rect) && (a.Graphic is not UiText ta || Lines(ta.Block) == Lines(((UiText)b.Graphic).Block));

    private static string Describe(UiDrawItem d) => $"{PathOf(d.Graphic)} at {d.Rect} alpha {d.Alpha} clip {d.Clip}";

    // Names with their places among their siblings, from the root: the same in two worlds built alike.
    private static string? PathOf(Component? c)
    {
        if (c == null)
        {
            return null;
        }
        var parts = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            int index = t.Parent == null ? 0 : t.Parent.Children.ToList().IndexOf(t);
            parts.Add($"{t.GameObject.Name}#{index}");
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static Canvas NewCanvas(UiFixture ui, string name, int sortOrder)
    {
        var obj = ui.World.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        obj.AddComponent<UiRect>();
        return canvas;
    }

    private static Bar NewBar(UiFixture ui, GameObject holder, int i)
    {
        var rect = ui.Element("Bar" + i, holder, pivot: new Vector2(0.5f, 1f), position: new Vector2(60 + 60 * (i % 12), 100 + 40 * (i / 12)), size: new Vector2(50, 8));
        var obj = rect.GameObject;
        obj.AddComponent<UiImage>();
        var group = obj.AddComponent<UiCanvasGroup>();
        var fill = ui.Element("Fill", obj, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-2, -2), position: new Vector2(1, 1));
        var fillImage = fill.GameObject.AddComponent<UiImage>();
        fillImage.FillAmount = 0.5f;
        ui.Image("Tip", 0, 0, 2, 6, fill.GameObject);
        ui.Button("Pick", -20, 0, 16, 8, parent: obj);
        var label = ui.Element("Label", obj, position: new Vector2(0, 10), size: new Vector2(50, 12)).GameObject.AddComponent<UiText>();
        label.Text = "bar";
        // Every other bar's label fades on its own as well.
        var labelGroup = i % 2 == 0 ? label.GameObject.AddComponent<UiCanvasGroup>() : null;
        return new Bar { Rect = rect, Group = group, Label = label, LabelGroup = labelGroup, Fill = fillImage };
    }

    private sealed record Layout(List<UiDrawItem> Draws, Dictionary<UiRect, Rect> Rects, Dictionary<Vector2, UiGraphic?> Probes);

    private static Layout Snapshot(UiFixture ui)
    {
        var rects = new Dictionary<UiRect, Rect>();
        foreach (var obj in ui.World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy))
        {
            if (obj.GetComponent<UiRect>() is { IsLaidOut: true } r)
            {
                rects[r] = r.LayoutRect;
            }
        }
        // The pointer meets what is drawn: the centre of every button, and a few points around the field.
        var probes = new Dictionary<Vector2, UiGraphic?>();
        foreach (var item in ui.Ui.DrawList.Where(d => d.Button != null))
        {
            var p = ui.Ui.CanvasToScreen(item.Rect.Center);
            probes[p] = ui.Ui.Raycast(p);
        }
        return new Layout(ui.Ui.DrawList.ToList(), rects, probes);
    }

    private static string Lines(TextBlock block) =>
        $"{block.Width}x{block.Height} at {block.FontScale}: " + string.Join(" / ", block.Lines.Select(l => string.Join("", l.Pieces.Select(p => $"[{p.Text} {p.Size} {p.X}]"))));

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}
