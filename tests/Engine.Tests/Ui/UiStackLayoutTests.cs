/*
 * Checks the rectangles that the stack, grid, size fitter and scroll view give to their elements.
 * Each test builds a small tree in a UiFixture, runs a frame so the layout happens, and compares
 * LayoutRect with numbers worked out by hand. Panel and Child set up the stack tests, which share
 * an inner room of 280×360 starting at (10, 20). The last test feeds in broken sizes and checks
 * both the clamped result and the warning in the log.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiStackLayoutTests
{
    /// <summary>A 300×400 panel at the canvas origin holding a vertical stack.</summary>
    private static (UiFixture Ui, UiRect Panel, UiStackLayout Stack) Panel(UiAxis axis = UiAxis.Vertical)
    {
        var ui = new UiFixture();
        var panel = ui.Element("panel", size: new Vector2(300, 400));
        var stack = panel.GameObject.AddComponent<UiStackLayout>();
        stack.Axis = axis;
        // Ten on the left and right and twenty above and below turn 300×400 into the 280×360 inner
        // room.
        stack.Padding = new UiPadding(10, 20, 10, 20);
        stack.Spacing = 5;
        // The fixture is handed over undisposed, so each caller has to dispose it.
        return (ui, panel, stack);
    }

    /// <summary>
    /// Adds a child to the stack. A layout element is attached only when a preferred or flexible
    /// size is given; without one the child keeps its own size along the stack, so both ways of
    /// sizing can be tested.
    /// </summary>
    private static UiRect Child(UiFixture ui, UiRect parent, string name, Vector2 size, float? prefH = null, float flex = 0, float? prefW = null, float flexW = 0)
    {
        // The position is far outside the panel, so a child that the stack failed to place would
        // be noticed at once.
        var rect = ui.Element(name, parent.GameObject, size: size, position: new Vector2(999, 999));
        if (prefH != null || flex > 0 || prefW != null || flexW > 0)
        {
            var e = rect.GameObject.AddComponent<UiLayoutElement>();
            e.PreferredHeight = prefH;
            e.FlexibleHeight = flex;
            e.PreferredWidth = prefW;
            e.FlexibleWidth = flexW;
        }
        return rect;
    }

    [Fact]
    public void AVerticalStackPlacesFixedFittedAndSharedChildrenInOrder()
    {
        var (ui, panel, _) = Panel();
        // A variable from a deconstruction cannot be declared with using, so a second name takes
        // over the disposal.
        using var _ui = ui;
        // The preferred height of 40 must win over the element's own height of 999.
        var fixedOne = Child(ui, panel, "fixed", new Vector2(50, 999), prefH: 40);
        var fitted = Child(ui, panel, "fitted", new Vector2(50, 60));
        var shareOne = Child(ui, panel, "share1", new Vector2(50, 10), flex: 1);
        var shareThree = Child(ui, panel, "share3", new Vector2(50, 10), flex: 3);
        ui.Frame();

        // Inner room: 280 wide, 360 high; 40 + 60 + 3 gaps of 5 leave 245, shared 1:3.
        Assert.Equal(new Rect(10, 20, 280, 40), fixedOne.LayoutRect);
        // Each Y is the previous Y plus its height plus the gap: 20 + 40 + 5 = 65, and 65 + 60 + 5
        // = 130 for the next.
        Assert.Equal(new Rect(10, 65, 280, 60), fitted.LayoutRect);
        Assert.Equal(new Rect(10, 130, 280, 61.25f), shareOne.LayoutRect);
        // 245 × 3/4 = 183.75, and 196.25 + 183.75 = 380, exactly the lower edge of the inner room.
        // The sharing children's own height of 10 is not added to their shares.
        Assert.Equal(new Rect(10, 196.25f, 280, 183.75f), shareThree.LayoutRect);
    }

    [Fact]
    public void AHiddenChildLeavesNoGap()
    {
        var (ui, panel, _) = Panel();
        using var _ui = ui;
        var a = Child(ui, panel, "a", new Vector2(50, 30));
        var b = Child(ui, panel, "b", new Vector2(50, 30));
        var c = Child(ui, panel, "c", new Vector2(50, 30));
        ui.Frame();
        // 20 of padding plus two children with their gaps, 2 × (30 + 5), gives 90.
        Assert.Equal(90, c.LayoutRect.Y);

        b.GameObject.SetActive(false);
        ui.Frame();

        // Only one gap remains between a and c, so c moves from 90 up to 55.
        Assert.Equal(a.LayoutRect.Y + 30 + 5, c.LayoutRect.Y);
    }

    [Theory]
    // alignment, stretch: where a 100×30 child sits in a 280×360 inner room (origin 10,20)
    [InlineData(UiAlignment.UpperLeft, false, 10, 20, 100)]
    [InlineData(UiAlignment.UpperCenter, false, 100, 20, 100)]
    [InlineData(UiAlignment.MiddleCenter, false, 100, 185, 100)]
    [InlineData(UiAlignment.LowerRight, false, 190, 350, 100)]
    [InlineData(UiAlignment.MiddleCenter, true, 10, 185, 280)]
    public void ChildrenAreAlignedInTheRoomLeft(UiAlignment alignment, bool stretch, float x, float y, float w)
    {
        var (ui, panel, stack) = Panel();
        using var _ui = ui;
        stack.ChildAlignment = alignment;
        stack.StretchChildren = stretch;
        var child = Child(ui, panel, "child", new Vector2(100, 30));
        ui.Frame();

        // Centred, the child starts at 10 + (280 - 100) / 2 = 100 and 20 + (360 - 30) / 2 = 185;
        // at the lower right it starts at 10 + 180 = 190 and 20 + 330 = 350. Stretching works
        // across the stack only, so the width becomes 280 while the height stays 30.
        Assert.Equal(new Rect(x, y, w, 30), child.LayoutRect);
    }

    [Fact]
    public void AHorizontalStackSharesTheWidthLeftByWeight()
    {
        var (ui, panel, stack) = Panel(UiAxis.Horizontal);
        using var _ui = ui;
        stack.StretchChildren = false;
        stack.ChildAlignment = UiAlignment.MiddleLeft;
        var icon = Child(ui, panel, "icon", new Vector2(40, 40));
        var label = Child(ui, panel, "label", new Vector2(10, 20), flexW: 1);
        ui.Frame();

        // Without stretching each child keeps its own height and is centred by itself: 20 + (360 -
        // 40) / 2 = 180 for the icon and 190 for the label.
        Assert.Equal(new Rect(10, 180, 40, 40), icon.LayoutRect);
        // The label starts after the icon and one gap, at 10 + 40 + 5 = 55, and takes the whole
        // rest, 280 - 40 - 5 = 235. Its own width of 10 does not count.
        Assert.Equal(new Rect(55, 190, 235, 20), label.LayoutRect);
    }

    [Fact]
    public void AFittedPanelGrowsWithItsTextAndAScrollViewScrollsAllOfIt()
    {
        using var ui = new UiFixture();
        var view = ui.Element("view", size: new Vector2(200, 100));
        var scroll = view.GameObject.AddComponent<UiScrollView>();
        // The anchors tie the content to the full width of the view but give it no height, so all
        // of its height has to come from the fitter.
        var content = ui.Element("content", view.GameObject, anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 0), size: new Vector2(0, 0));
        scroll.Content = content;
        var stack = content.GameObject.AddComponent<UiStackLayout>();
        stack.Spacing = 10;
        content.GameObject.AddComponent<UiSizeFitter>();
        var first = ui.Element("first", content.GameObject);
        first.GameObject.AddComponent<UiText>().Text = "short";
        var second = ui.Element("second", content.GameObject);
        var text = second.GameObject.AddComponent<UiText>();
        text.FontSize = 20;
        text.Text = "a text long enough to wrap over several lines of a narrow view";
        ui.Frame();

        // 24 is the height of the one-line first text and 10 the spacing; the second text's height
        // is taken from its own wrapped block.
        float expected = 24 + 10 + text.Block.Height;
        // Guards the test itself: if the text did not wrap, the height check would prove little.
        Assert.True(text.Block.Lines.Count > 2);
        Assert.Equal(expected, content.LayoutRect.Height, 3);
        // The view shows 100 of the content's height, so the rest is how far it can scroll.
        Assert.Equal(expected - 100, scroll.MaxOffset.Y, 3);
        Assert.True(text.Block.Width <= 200.5f);
    }

    [Theory]
    [InlineData(UiAlignment.UpperLeft, 0, 0)]
    [InlineData(UiAlignment.UpperCenter, 100, 0)]
    [InlineData(UiAlignment.MiddleCenter, 100, 100)]
    public void AGridPlacesItsBlockOfCellsByItsAlignment(UiAlignment alignment, float x, float y)
    {
        using var ui = new UiFixture();
        var box = ui.Element("box", size: new Vector2(400, 400));
        var grid = box.GameObject.AddComponent<UiGridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.Columns = 2;
        grid.ChildAlignment = alignment;
        var cells = Enumerable.Range(0, 3).Select(i => ui.Element("cell" + i, box.GameObject)).ToList();
        ui.Frame();

        Assert.Equal(new Rect(x, y, 100, 100), cells[0].LayoutRect);
        // Three cells in two columns make a 200×200 block, so centring leaves (400 - 200) / 2 =
        // 100 on each side. The third cell opens the second row and stays under the first column;
        // the half-empty row is not centred by itself.
        Assert.Equal(new Rect(x, y + 100, 100, 100), cells[2].LayoutRect);
    }

    [Theory]
    [InlineData(-50f, 20f)]
    [InlineData(float.NaN, 20f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void ABadSizeIsClampedAndSaidOnce(float w, float h)
    {
        using var ui = new UiFixture();
        var rect = ui.Element("bad", size: new Vector2(w, h));
        ui.Frame();
        // Moving the element forces another layout with the same bad size, which must not write a
        // second warning.
        rect.AnchoredPosition = new Vector2(1, 1);
        ui.Frame();

        // NaN fails this comparison too, but positive infinity passes it, so the next check is
        // needed as well.
        Assert.True(rect.LayoutRect.Width >= 0 && rect.LayoutRect.Height >= 0);
        Assert.True(float.IsFinite(rect.LayoutRect.Width) && float.IsFinite(rect.LayoutRect.Height));
        Assert.Single(ui.Host.Log.Lines, l => l.Level == "warning" && l.Message.Contains("bad"));
    }
}
