/*
 * Tests how pointer input finds its way through the UI: to a button, to a graphic that merely
 * blocks it, or on to the game world. Tests lay out a tree with a first frame, drive the pointer
 * through UiFixture or its host, and read click counts, button states and the probe's count of
 * presses that reached the world. The fixture's Tap and TapCanvas work from canvas coordinates,
 * while the host's pointer calls take window pixels. Canvas groups, destroyed elements and the
 * number of layout passes are covered as well.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiPointerTests
{
    [Fact]
    public void ATapOnAButtonClicksItOnceAndDoesNotReachTheWorld()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100);
        ui.Frame();

        ui.Tap(button.Rect);
        // Further frames without input show that the click is not repeated.
        ui.Host.RunFrames(3);

        Assert.Equal(1, button.Clicks);
        Assert.Equal(1, ui.Probe.PressesAnywhere);
        Assert.Equal(0, ui.Probe.WorldPresses);
    }

    [Fact]
    public void ATapOnEmptySpaceReachesTheWorld()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100);
        ui.Frame();

        ui.TapCanvas(new Vector2(700, 500));

        Assert.Equal(0, button.Clicks);
        Assert.Equal(1, ui.Probe.WorldPresses);
        Assert.False(ui.World.Input.PointerOverUi);
    }

    [Fact]
    public void ATapWorksAtAnyWindowSize()
    {
        using var ui = new UiFixture(1000, 1000);
        var corner = ui.Button("corner", 0, 0);
        var rect = corner.Rect;
        // With its position still (0, 0), the button moves to the bottom right corner of the
        // 1280×1280 canvas. The tap lands only if its centre is scaled to pixels by 0.78125.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        ui.Frame();

        ui.Host.Tap(ui.Ui.ScreenCenterOf(rect));
        ui.Frame();

        Assert.Equal(1, corner.Clicks);
        Assert.True(ui.Ui.ScreenCenterOf(rect).Y > 900, "the button sits at the bottom of the square window");
    }

    [Fact]
    public void ANonInteractableButtonTakesThePressButDoesNotClick()
    {
        using var ui = new UiFixture();
        var button = ui.Button("locked", 200, 100);
        // The button still counts as a hit, so a press on a locked button must not act on the
        // world behind it.
        button.Button.Interactable = false;
        ui.Frame();

        ui.Tap(button.Rect);

        Assert.Equal(0, button.Clicks);
        Assert.Equal(0, ui.Probe.WorldPresses);
    }

    [Fact]
    public void APressReleasedElsewhereDoesNotClickButComingBackDoes()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100);
        var other = ui.Button("other", 500, 100);
        ui.Frame();
        var on = ui.Ui.ScreenCenterOf(button.Rect);

        ui.Host.PressPointer(on);
        ui.Frame();
        Assert.True(button.Button.IsPressed);
        Assert.Same(button.Button, ui.Ui.PressedButton);
        // Off the button it no longer shows as pressed, and the release here clicks neither: a
        // click needs the press and the release on the same button.
        ui.Host.MovePointer(ui.Ui.ScreenCenterOf(other.Rect));
        ui.Frame();
        Assert.False(button.Button.IsPressed);
        Assert.True(other.Button.IsHovered);
        ui.Host.ReleasePointer();
        ui.Frame();
        Assert.Equal(0, button.Clicks);
        Assert.Equal(0, other.Clicks);
        Assert.Null(ui.Ui.PressedButton);

        ui.Host.PressPointer(on);
        ui.Frame();
        ui.Host.MovePointer(new Vector2(900, 600));
        ui.Frame();
        // Coming back without a new press restores IsPressed, so the press stays tied to the
        // button it began on until the release.
        ui.Host.MovePointer(on);
        ui.Frame();
        Assert.True(button.Button.IsPressed);
        ui.Host.ReleasePointer();
        ui.Frame();
        Assert.Equal(1, button.Clicks);
        Assert.False(button.Button.IsPressed);
    }

    [Fact]
    public void HiddenElementsTakeNothing()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100);
        var panel = ui.Image("panel", 0, 0, 1280, 720);
        ui.Frame();
        // The panel covers the whole canvas and would take the press if hidden graphics counted.
        // Both are hidden after the layout, so the button's rectangle still gives a place to tap.
        panel.GameObject.SetActive(false);
        button.GameObject.SetActive(false);

        ui.Tap(button.Rect);

        Assert.Equal(0, button.Clicks);
        Assert.Equal(1, ui.Probe.WorldPresses);
        Assert.Empty(ui.Ui.DrawList);
    }

    [Fact]
    public void ATouchOnAGraphicInsideAButtonClicksTheButton()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100, 200, 100);
        var icon = ui.Image("icon", 10, 10, 40, 40, button.GameObject);
        ui.Frame();

        // The icon's centre is (230, 130) on the canvas. The hit graphic is the icon, which has no
        // button of its own, so the click has to go to the button above it in the tree.
        ui.TapCanvas(icon.GetComponent<UiRect>()!.LayoutRect.Center);

        Assert.Equal(1, button.Clicks);
        // Only the button's own image shows its state.
        Assert.Same(button.Button, ui.Ui.DrawList.Single(d => d.Graphic.Name == "ok").Button);
        Assert.Null(ui.Ui.DrawList.Single(d => d.Graphic == icon).Button);
    }

    [Fact]
    public void TheTopElementTakesThePointerAndTextsLetItThrough()
    {
        using var ui = new UiFixture();
        var under = ui.Button("under", 200, 100);
        var label = ui.World.CreateObject("label", ui.CanvasObject.Transform);
        // Large enough to lie over the button, and created later, so it is drawn on top; the tap
        // gets through only because texts do not take the pointer.
        label.AddComponent<UiRect>().SizeDelta = new Vector2(2000, 2000);
        label.AddComponent<UiText>().Text = "Wave 3";
        ui.Frame();

        ui.Tap(under.Rect);
        Assert.Equal(1, under.Clicks);

        // An image takes the pointer even without a button: the click count stays at 1 and the
        // world gets nothing.
        var cover = ui.Image("cover", 150, 50, 300, 300);
        ui.Frame();
        ui.Tap(under.Rect);

        Assert.Equal(1, under.Clicks);
        Assert.Equal(0, ui.Probe.WorldPresses);
        Assert.Same(cover, ui.Ui.Raycast(ui.Ui.ScreenCenterOf(under.Rect)));
    }

    [Fact]
    public void AHigherCanvasTakesThePointerWhateverTheCreationOrder()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortOrder = 10;
        var dialog = ui.Button("dialog", 200, 100);
        var hudObject = ui.World.CreateObject("Hud");
        // Both buttons lie at (200, 100). This canvas comes later but keeps its default sort
        // order, which has to be below 10 for the dialog to win.
        hudObject.AddComponent<Canvas>();
        hudObject.AddComponent<UiRect>();
        var hudButton = ui.Button("hud", 200, 100, parent: hudObject);
        ui.Frame();

        ui.Tap(dialog.Rect);
        Assert.Equal(1, dialog.Clicks);
        Assert.Equal(0, hudButton.Clicks);

        // Disabling the canvas takes its buttons out of hit testing, so a tap on the same spot now
        // reaches the one beneath.
        ui.Canvas.Enabled = false;
        ui.Tap(dialog.Rect);
        Assert.Equal(1, dialog.Clicks);
        Assert.Equal(1, hudButton.Clicks);
    }

    [Fact]
    public void AFailingClickActionIsLoggedAndTheFrameGoesOn()
    {
        using var ui = new UiFixture();
        var button = ui.Button("broken", 200, 100);
        // This listener joins the one that counts clicks. The exception must end in the log and
        // not escape from Tap, or the test would stop there.
        button.Button.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Frame();

        ui.Tap(button.Rect);

        Assert.Equal(1, button.Clicks);
        Assert.Contains(ui.Host.Log.Lines, l => l.Level == "error" && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTree()
    {
        using var ui = new UiFixture();
        var panel = ui.Image("panel", 0, 0, 400, 400);
        panel.GameObject.AddComponent<UiCanvasGroup>().Alpha = 0.5f;
        var holder = ui.World.CreateObject("holder", panel.Transform);
        // The holder has neither a rectangle nor a graphic, yet its group still counts: deep gets
        // 0.5 × 0.4 = 0.2, while beside, outside both groups, keeps 1.
        holder.AddComponent<UiCanvasGroup>().Alpha = 0.4f;
        var deep = ui.Image("deep", 0, 0, 10, 10, holder);
        var beside = ui.Image("beside", 500, 0, 10, 10);
        ui.Frame();

        float AlphaOf(UiGraphic g) => ui.Ui.DrawList.Single(d => d.Graphic == g).Alpha;
        Assert.Equal(0.5f, AlphaOf(panel), 5);
        Assert.Equal(0.2f, AlphaOf(deep), 5);
        Assert.Equal(1f, AlphaOf(beside), 5);
    }

    [Fact]
    public void AnInvisibleGroupIsNeitherDrawnNorTouched()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 200, 100);
        // Unlike a group that is not interactable, one with alpha 0 does not hold the press back,
        // so the press goes on to the world.
        button.GameObject.AddComponent<UiCanvasGroup>().Alpha = 0f;
        ui.Frame();

        ui.Tap(button.Rect);

        Assert.Empty(ui.Ui.DrawList);
        Assert.Equal(0, button.Clicks);
        Assert.Equal(1, ui.Probe.WorldPresses);
    }

    [Fact]
    public void AGroupThatDoesNotBlockLetsThePointerThroughToWhatIsBelow()
    {
        using var ui = new UiFixture();
        var below = ui.Button("below", 200, 100);
        var overlay = ui.Image("overlay", 0, 0, 1280, 720);
        var group = overlay.GameObject.AddComponent<UiCanvasGroup>();
        // The flag also covers the group's children, so overlayButton is passed over although it
        // lies on top at the same spot. Drawing is not affected.
        group.BlocksRaycasts = false;
        var overlayButton = ui.Button("overlayButton", 200, 100, parent: overlay.GameObject);
        ui.Frame();

        ui.Tap(below.Rect);
        Assert.Equal(1, below.Clicks);
        Assert.Equal(0, overlayButton.Clicks);

        ui.TapCanvas(new Vector2(900, 600));
        Assert.Equal(1, ui.Probe.WorldPresses);
        Assert.Contains(ui.Ui.DrawList, d => d.Graphic == overlay);
    }

    [Fact]
    public void AGroupThatIsNotInteractableStopsItsButtonsButStillTakesThePress()
    {
        using var ui = new UiFixture();
        var panel = ui.Image("panel", 100, 50, 400, 400);
        var group = panel.GameObject.AddComponent<UiCanvasGroup>();
        // The button's own Interactable is left alone; InteractableInHierarchy also takes in the
        // groups above it, so the button works again once the group does.
        group.Interactable = false;
        var button = ui.Button("ok", 50, 50, parent: panel.GameObject);
        ui.Frame();

        ui.Tap(button.Rect);
        Assert.Equal(0, button.Clicks);
        Assert.Equal(0, ui.Probe.WorldPresses);
        Assert.False(button.Button.InteractableInHierarchy);

        group.Interactable = true;
        ui.Tap(button.Rect);
        Assert.Equal(1, button.Clicks);
    }

    /// <summary>
    /// First covers y 100 to 160, so its centre is (200, 130). Without a stack Second stays at 160
    /// to 220, and the press falls through the column, which has no graphic, to Below. In a stack
    /// Second moves up to 100 to 160 and takes it.
    /// </summary>
    [Theory]
    [InlineData(false)] // placed by their anchors: nothing takes its place
    [InlineData(true)] // in a stack: the next one moves up into its place
    public void APressAfterAButtonWentMeetsWhatLiesThereWithoutIt(bool stacked)
    {
        using var ui = new UiFixture();
        var below = ui.Button("Below", 100, 100, 200, 120);
        var column = ui.Element("Column", position: new Vector2(100, 100), size: new Vector2(200, 120)).GameObject;
        if (stacked)
        {
            column.AddComponent(new UiStackLayout { Axis = UiAxis.Vertical });
        }
        var first = ui.Button("First", 0, 0, 200, 60, column);
        var second = ui.Button("Second", 0, 60, 200, 60, column);
        ui.Frame();
        // Kept as a point, since First is gone by the time of the tap.
        var where = first.Rect.LayoutRect.Center;

        ui.World.Destroy(first.GameObject);
        ui.Frame(); // removed at the frame's end, after its layout
        ui.TapCanvas(where);

        Assert.Equal(stacked ? 1 : 0, second.Clicks);
        Assert.Equal(stacked ? 0 : 1, below.Clicks);
        Assert.Equal(0, ui.Probe.WorldPresses);
    }

    [Fact]
    public void ABarGoneAtAFramesEndIsLaidOutWithTheNextFramesOwnPass()
    {
        using var ui = new UiFixture();
        var bars = Enumerable.Range(0, 5).Select(i => ui.Image("Bar" + i, 100 * i, 300, 80, 10)).ToList();
        var label = ui.Element("Label", position: new Vector2(10, 10), size: new Vector2(200, 30)).GameObject.AddComponent<UiText>();
        var setter = ui.World.CreateObject("Setter").AddComponent<TextSetter>();
        setter.Target = label;
        ui.Frame();

        ui.World.Destroy(bars[2].GameObject);
        ui.Frame();
        // Read after the frame that removed the bar, so that only the passes of the next frame are
        // counted. A separate pass for the removal and another for the text would give before + 2.
        int before = ui.Ui.LayoutCount;
        // Something else changes during the next frame's updates, as a counter does: one pass lays out both.
        setter.Next = "12";
        ui.Frame();

        Assert.Equal(before + 1, ui.Ui.LayoutCount);
        Assert.DoesNotContain(ui.Ui.DrawList, d => d.Graphic == bars[2]);
        Assert.Equal(4, ui.Ui.DrawList.Count(d => d.Graphic is UiImage));
        Assert.Contains(ui.Ui.DrawList, d => d.Graphic == label);
    }

    /// <summary>
    /// Changes a text from inside a frame's update step, ahead of that frame's layout, which a test
    /// cannot do from outside between frames.
    /// </summary>
    private sealed class TextSetter : Component
    {
        public UiText? Target;
        public string? Next;

        protected internal override void Update()
        {
            if (Target != null && Next != null)
            {
                Target.Text = Next;
                // Cleared so that the text is set once per request and later frames do not set it
                // again.
                Next = null;
            }
        }
    }
}
