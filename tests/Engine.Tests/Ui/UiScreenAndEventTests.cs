/*
 * Drives the UI through a UiFixture the way a player would: each test builds elements, runs a
 * frame so they get their rectangles, queues taps or keys on the host, and runs another frame so
 * the UI handles them. Results are read from click counters, the focused button, the open screen
 * list, the draw list and the layout counter. Input does nothing until the next frame, so every
 * assertion about it follows a frame. Dialog builds the screens for the modal, closing and focus
 * tests, and KeyProbe stands for game code that listens to keys behind the UI.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiScreenAndEventTests
{
    [Fact]
    public void APressAndReleaseWithinOneFrameClickAndTwoOfThemClickTwice()
    {
        using var ui = new UiFixture();
        var button = ui.Button("ok", 100, 100);
        ui.Frame();
        // The centre is read only after a frame, because the rectangle has no place on the screen
        // until a layout has run.
        var at = ui.Ui.ScreenCenterOf(button.Rect);

        ui.Host.TapWithinFrame(at);
        ui.Frame();
        Assert.Equal(1, button.Clicks);

        // Both taps wait in the same frame, so the count must go from 1 to 3; merging them would
        // give 2.
        ui.Host.TapWithinFrame(at);
        ui.Host.TapWithinFrame(at);
        ui.Frame();
        Assert.Equal(3, button.Clicks);
        Assert.Equal(0, ui.Probe.WorldPresses);
    }

    [Fact]
    public void ATapOnAnElementHiddenByAnEarlierTapOfTheSameFrameIsDropped()
    {
        using var ui = new UiFixture();
        var first = ui.Button("first", 100, 100);
        // Despite its name this button lies on top: it is created second at the same spot and
        // takes the tap, as the counts at the end show.
        var under = ui.Button("under", 100, 100);
        // The top button hides itself and removes the one it covered, in the same frame.
        under.Button.RemoveAllListeners();
        // Removing the listeners also drops any counting done by them, so the new handler raises
        // Clicks itself.
        under.Button.AddListener(() =>
        {
            under.Clicks++;
            ui.World.Destroy(first.GameObject);
            under.GameObject.SetActive(false);
        });
        ui.Frame();
        var at = ui.Ui.ScreenCenterOf(under.Rect);

        ui.Host.TapWithinFrame(at);
        ui.Host.TapWithinFrame(at);
        ui.Frame();
        // One more frame gives a late click or an error from the destroyed button the chance to
        // show up before the checks.
        ui.Frame();

        Assert.Equal(1, under.Clicks);
        Assert.Equal(0, first.Clicks);
        Assert.DoesNotContain(ui.Host.Log.Lines, l => l.Level == "error");
    }

    [Fact]
    public void TheLayoutRunsOnlyWhenSomethingItDependsOnChanged()
    {
        using var ui = new UiFixture();
        var image = ui.Image("box", 10, 10, 100, 100);
        var text = ui.Element("label", image.GameObject).GameObject.AddComponent<UiText>();
        ui.Frame();
        // The first frame has done the initial layout, so any rise above this number comes from
        // the steps below.
        int before = ui.Ui.LayoutCount;

        ui.Host.RunFrames(30);
        image.Color = Color.Red; // read when drawn
        // Assigning an equal string must not count as a change, or code that refreshes its labels
        // every frame would force a layout each time.
        text.Text = text.Text;
        ui.Host.RunFrames(5);
        Assert.Equal(before, ui.Ui.LayoutCount);

        // The order matters: the label is a child of the image, so its text is changed while the
        // image is still visible. Hiding the image comes later, and the screen size must still
        // cause a layout after that.
        foreach (Action change in new Action[]
        {
            () => text.Text = "changed",
            () => image.GetComponent<UiRect>()!.SizeDelta = new Vector2(50, 50),
            () => image.GameObject.SetActive(false),
            () => ui.World.ScreenSize = new Vector2(800, 600),
        })
        {
            int count = ui.Ui.LayoutCount;
            change();
            ui.Host.RunFrames(3);
            // Exactly one layout over three frames: none would mean the change was missed, and
            // three would mean the need for a layout is not cleared once it has run.
            Assert.Equal(count + 1, ui.Ui.LayoutCount);
        }
    }

    /// <summary>
    /// Builds a closed dialog on a canvas of its own and returns it with the one button inside. The
    /// panel covers x 400 to 700 and y 200 to 400 of the canvas, so tests can pick points that
    /// surely miss it. Callers must call Open and run a frame before tapping the button.
    /// </summary>
    private static (UiScreen Screen, ButtonProbe Inside) Dialog(UiFixture ui, bool modal)
    {
        var canvas = ui.World.CreateObject("DialogCanvas");
        // The sort order decides which canvas is on top, so the dialog does not depend on being
        // created after the other elements.
        canvas.AddComponent<Canvas>().SortOrder = 10;
        canvas.AddComponent<UiRect>();
        var panel = ui.Image("dialog", 400, 200, 300, 200, canvas);
        var screen = panel.GameObject.AddComponent<UiScreen>();
        screen.Modal = modal;
        var inside = ui.Button("yes", 20, 20, parent: panel.GameObject);
        // The panel starts hidden, so only Open brings it up.
        panel.GameObject.SetActive(false);
        return (screen, inside);
    }

    [Fact]
    public void AModalTakesEveryPressAndKeyMeantForWhatLiesUnderIt()
    {
        using var ui = new UiFixture();
        // This button fills the whole 1280×720 canvas, so a tap anywhere outside the dialog would
        // click it if the modal let the tap through.
        var under = ui.Button("under", 0, 0, 1280, 720);
        var keys = ui.World.CreateObject("keys").AddComponent<KeyProbe>();
        var (dialog, inside) = Dialog(ui, modal: true);
        dialog.Open();
        ui.Frame();

        ui.TapCanvas(new Vector2(50, 50));         // on the button under the dialog
        ui.TapCanvas(new Vector2(1200, 700));      // on nothing but the button under
        ui.Host.PressKey(Key.Space);
        ui.Frame();
        // The modal must block only what is beneath it; its own button still gets its click.
        ui.Tap(inside.Rect);

        Assert.Equal(0, under.Clicks);
        Assert.Equal(1, inside.Clicks);
        Assert.Equal(0, keys.Presses);
        Assert.Equal(0, ui.Probe.WorldPresses);

        dialog.Close();
        ui.Frame();
        // The same point as the first blocked tap now clicks, which proves that the modal was what
        // stopped it before.
        ui.TapCanvas(new Vector2(50, 50));
        Assert.Equal(1, under.Clicks);
    }

    [Fact]
    public void EscAndTheBackButtonCloseTheTopScreenOnly()
    {
        using var ui = new UiFixture();
        var keys = ui.World.CreateObject("keys").AddComponent<KeyProbe>();
        var (lower, _) = Dialog(ui, modal: false);
        // Both dialogs share one place and sort order, so the order of the Open calls below
        // decides which is on top.
        var (upper, back) = Dialog(ui, modal: true);
        upper.AddBackButton(back.Button);
        int closed = 0;
        upper.Closed += () => closed++;
        lower.Open();
        upper.Open();
        ui.Frame();

        ui.Tap(back.Rect);
        // The back button belongs to the upper screen and must leave the lower one open.
        Assert.Equal(new[] { lower }, ui.Ui.Screens.Open);
        Assert.Equal(1, closed);
        Assert.False(upper.GameObject.ActiveSelf);

        ui.Host.PressKey(Key.Escape);
        ui.Frame();
        Assert.Empty(ui.Ui.Screens.Open);
        // Esc was used up by closing the lower screen, even though that one is not modal, so the
        // game must not see the same press.
        Assert.Equal(0, keys.EscapePresses);

        // With nothing open, Esc is the game's.
        ui.Host.PressKey(Key.Escape);
        ui.Frame();
        Assert.Equal(1, keys.EscapePresses);
    }

    [Fact]
    public void TabAndTheArrowsMoveTheFocusAndEnterPressesIt()
    {
        using var ui = new UiFixture();
        var left = ui.Button("left", 100, 100);
        var right = ui.Button("right", 300, 100);
        var below = ui.Button("below", 100, 300);
        ui.Frame();

        // With nothing focused yet, Tab picks the first button.
        ui.Host.PressKey(Key.Tab);
        ui.Frame();
        Assert.Same(left.Button, ui.Ui.Focused);

        // Each step starts from the focus left by the one before: right to (300, 100), back left,
        // down to (100, 300) and up again, which ends on the left button.
        foreach (var (key, expected) in new[] { (Key.Right, right), (Key.Left, left), (Key.Down, below), (Key.Up, left) })
        {
            ui.Host.PressKey(key);
            ui.Frame();
            Assert.Same(expected.Button, ui.Ui.Focused);
        }

        ui.Host.PressKey(Key.Tab);
        // Tab and Enter arrive in one frame and must be handled in order: the focus moves from
        // left to right first, then Enter clicks the right button. Handling Enter first would
        // click the left one.
        ui.Host.PressKey(Key.Enter);
        ui.Frame();
        Assert.Equal(1, right.Clicks);
        Assert.Equal(0, left.Clicks);
    }

    [Fact]
    public void TheFocusStaysInsideTheTopScreen()
    {
        using var ui = new UiFixture();
        ui.Button("behind", 100, 100);
        var (dialog, inside) = Dialog(ui, modal: false);
        dialog.Open();
        ui.Frame();

        // The dialog has a single button, so each Tab must come round to it again. Reaching the
        // button behind would fail, although the dialog is not modal.
        for (int i = 0; i < 3; i++)
        {
            ui.Host.PressKey(Key.Tab);
            ui.Frame();
            Assert.Same(inside.Button, ui.Ui.Focused);
        }
    }

    [Fact]
    public void APanelSlidesAndFadesWithItsIsOpenParameter()
    {
        using var ui = new UiFixture();
        var panel = ui.Image("panel", 100, 100, 200, 200);
        var button = ui.Button("inside", 10, 10, parent: panel.GameObject);
        var opener = panel.GameObject.AddComponent<UiPanel>();
        // Closed, the panel sits 60 below its open place, so its Y runs from 160 down to 100 as it
        // opens.
        opener.ClosedOffset = new Vector2(0, 60);
        opener.Duration = 0.25f;
        ui.Frame();
        Assert.DoesNotContain(ui.Ui.DrawList, d => d.Graphic == panel);

        panel.GetComponent<Animator>()!.SetBool("isOpen", true);
        // 0.1 of the 0.25 seconds leaves the panel partway, so both ranges below exclude the two
        // end states without fixing the easing curve.
        ui.Host.RunSeconds(0.1f);
        float midway = panel.GetComponent<UiRect>()!.LayoutRect.Y;
        float alpha = ui.Ui.DrawList.Single(d => d.Graphic == panel).Alpha;
        Assert.InRange(midway, 100.5f, 159.5f);
        Assert.InRange(alpha, 0.05f, 0.95f);

        ui.Host.RunSeconds(0.3f);
        Assert.Equal(100, panel.GetComponent<UiRect>()!.LayoutRect.Y, 3);
        ui.Tap(button.Rect);
        Assert.Equal(1, button.Clicks);

        opener.Close();
        ui.Host.RunSeconds(0.3f);
        Assert.DoesNotContain(ui.Ui.DrawList, d => d.Graphic == panel);
        // A closed panel must not take clicks either, so the count stays at 1.
        ui.Tap(button.Rect);
        Assert.Equal(1, button.Clicks);
    }

    /// <summary>
    /// Counts the key presses that reach a component's Update. A press the UI has used up must
    /// leave these counters alone, which is how the tests tell whether the game would have seen it.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public int Presses { get; private set; }
        public int EscapePresses { get; private set; }

        protected internal override void Update()
        {
            if (Input.KeyPressed(Key.Space))
            {
                Presses++;
            }
            if (Input.KeyPressed(Key.Escape))
            {
                EscapePresses++;
            }
        }
    }
}
