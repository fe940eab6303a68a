/*
 * Tests grid placement and scroll views by comparing laid-out rectangles, offsets and click counts
 * with values worked out by hand. Grid tests set cell size, spacing and padding, run a frame and
 * read the cells' rectangles. Scroll tests mostly start from BuildList, whose fitted grid makes
 * content taller than its view, then drive it by wheel, drag or code. Input and property changes
 * show in the layout only after another frame, so the order is change, frame, assert.
 */
using System.Numerics;
using static FortDefence.Engine.Tests.Ui.UiLayoutTests;

namespace FortDefence.Engine.Tests.Ui;

public class UiGridAndScrollTests
{
    [Fact]
    public void AGridPlacesActiveChildrenRowByRowAndSkipsTheRest()
    {
        using var ui = new UiFixture();
        var gridRect = ui.Element("grid", position: new(100, 50), size: new(400, 300));
        var grid = gridRect.GameObject.AddComponent<UiGridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(5, 6);
        grid.Padding = 10;
        grid.Columns = 3;
        var cells = new List<UiRect>();
        for (int i = 0; i < 7; i++)
        {
            // Their own anchors and sizes are overridden by the grid.
            cells.Add(ui.Element("cell" + i, gridRect.GameObject, anchorMin: Vector2.One, position: new(999, 999), size: new(7, 7)));
        }
        // Leaves six active cells, so the fourth one created moves up into the third slot.
        cells[2].GameObject.SetActive(false);
        // This object has no UiRect, so it takes no grid slot; the stretched label inside it is
        // laid out against the grid's own rectangle.
        var decoration = ui.World.CreateObject("decoration", gridRect.Transform);
        var insideDecoration = ui.Element("label", decoration, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);

        ui.Frame();

        // The first cell lies at the grid's corner plus the padding: (100 + 10, 50 + 10). Columns
        // then step by 100 + 5 and rows by 50 + 6.
        AssertRect(new Rect(110, 60, 100, 50), cells[0].LayoutRect);
        AssertRect(new Rect(215, 60, 100, 50), cells[1].LayoutRect);
        AssertRect(new Rect(320, 60, 100, 50), cells[3].LayoutRect);
        AssertRect(new Rect(110, 116, 100, 50), cells[4].LayoutRect);
        AssertRect(new Rect(215, 116, 100, 50), cells[5].LayoutRect);
        AssertRect(new Rect(320, 116, 100, 50), cells[6].LayoutRect);
        AssertRect(new Rect(100, 50, 400, 300), insideDecoration.LayoutRect);
        // Three columns: 10 + 3×100 + 2×5 + 10 = 330. Two rows: 10 + 2×50 + 6 + 10 = 126.
        Assert.Equal(new Vector2(330, 126), grid.ContentSize);
        Assert.Equal(new Vector2(330, 126), grid.PreferredSize(400));
    }

    /// <summary>
    /// Three cells with two gaps and padding need 10 + 3×100 + 2×10 + 10 = 340, so 340 fits exactly
    /// and 339 drops to two. A width below one cell still yields one column.
    /// </summary>
    [Theory]
    [InlineData(340, 10, 100, 10, 3)]
    [InlineData(339, 10, 100, 10, 2)]
    [InlineData(50, 0, 100, 0, 1)]
    [InlineData(1000, 0, 100, 0, 10)]
    public void WithoutAColumnCountAGridFitsAsManyCellsAsTheWidthAllows(float width, float padding, float cell, float spacing, int columns)
    {
        using var ui = new UiFixture();
        var grid = ui.World.CreateObject("grid").AddComponent<UiGridLayout>();
        grid.Padding = padding;
        grid.CellSize = new Vector2(cell, 40);
        grid.Spacing = new Vector2(spacing, 0);

        Assert.Equal(columns, grid.ColumnsFor(width));
    }

    [Fact]
    public void AFittingGridGrowsToItsCellsAboutItsPivot()
    {
        using var ui = new UiFixture();
        var content = ui.Element("content", anchorMin: new(0, 0), anchorMax: new(0, 0), pivot: new(0, 0),
            position: new(20, 30), size: new(340, 10));
        var grid = content.GameObject.AddComponent<UiGridLayout>();
        grid.Padding = 10;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.FitContent = true;
        for (int i = 0; i < 7; i++)
        {
            ui.Element("cell" + i, content.GameObject);
        }

        ui.Frame();

        // 3 columns fit in 340; 7 cells make 3 rows: 10 + 3×50 + 2×10 + 10.
        AssertRect(new Rect(20, 30, 340, 190), content.LayoutRect);

        // With a fixed column count the width follows the cells as well: 10 + 2×100 + 10 + 10 =
        // 230. Without one, the given width of 340 was kept and only the height grew.
        grid.Columns = 2;
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(200, 400);
        ui.Frame();

        // 2 columns: 230 wide; 4 rows: 250 high; the bottom-centre stays at (200, 400).
        AssertRect(new Rect(85, 150, 230, 250), content.LayoutRect);
    }

    private sealed class ScrollSetup
    {
        public required UiScrollView View { get; init; }
        public required UiRect Content { get; init; }
        public required List<ButtonProbe> Rows { get; init; }
    }

    /// <summary>A 300×200 view at (100,100) over a list of ten 300×100 buttons.</summary>
    private static ScrollSetup BuildList(UiFixture ui)
    {
        var view = ui.Image("view", 100, 100, 300, 200);
        var scroll = view.GameObject.AddComponent<UiScrollView>();
        // The height of 0 is only a start: the fitting grid raises it to 10×100 = 1000, which
        // leaves 1000 - 200 = 800 to scroll.
        var content = ui.Element("content", view.GameObject, size: new(300, 0));
        var grid = content.GameObject.AddComponent<UiGridLayout>();
        grid.CellSize = new Vector2(300, 100);
        grid.Columns = 1;
        grid.FitContent = true;
        scroll.Content = content;
        var rows = new List<ButtonProbe>();
        for (int i = 0; i < 10; i++)
        {
            rows.Add(ui.Button("row" + i, 0, 0, parent: content.GameObject));
        }
        // Gives the rows and content their rectangles, which callers use to aim the pointer and
        // which set the scroll range.
        ui.Frame();
        return new ScrollSetup { View = scroll, Content = content, Rows = rows };
    }

    /// <summary>
    /// A negative notch scrolls down. The offset is clamped after each notch, not at the end: -100
    /// stops at 800, and the following 3 goes back 120 from there to 680.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -1 }, 40)]
    [InlineData(new float[] { -2, -3 }, 200)]
    [InlineData(new float[] { -100 }, 800)]
    [InlineData(new float[] { -100, 3 }, 680)]
    [InlineData(new float[] { 5 }, 0)]
    [InlineData(new float[] { -4, 100 }, 0)]
    public void TheWheelScrollsFortyUnitsANotchWithinTheContent(float[] notches, float offset)
    {
        using var ui = new UiFixture();
        var list = BuildList(ui);
        // The wheel acts on the view under the pointer, which here spans x 100 to 400 and y 100 to
        // 300.
        ui.Host.MovePointer(new Vector2(250, 200));
        foreach (var n in notches)
        {
            ui.Host.Wheel(n);
            ui.Frame();
        }

        Assert.Equal(new Vector2(0, offset), list.View.Offset);
        Assert.Equal(new Vector2(0, 800), list.View.MaxOffset);
        // Scrolling down moves the content up by the offset, and the rows move with it.
        AssertRect(new Rect(100, 100 - offset, 300, 1000), list.Content.LayoutRect);
        AssertRect(new Rect(100, 200 - offset, 300, 100), list.Rows[1].Rect.LayoutRect);
    }

    [Fact]
    public void TheWheelOutsideTheViewScrollsNothingAndAnOffsetSetByCodeIsClamped()
    {
        using var ui = new UiFixture();
        var list = BuildList(ui);
        // x 600 is to the right of the view, whose right edge is at 400.
        ui.Host.MovePointer(new Vector2(600, 200));
        ui.Host.Wheel(-3);
        ui.Frame();
        Assert.Equal(Vector2.Zero, list.View.Offset);

        // The content is as wide as the view, so X has no room and returns to 0, while Y stops at
        // 800.
        list.View.Offset = new Vector2(50, 5000);
        ui.Frame();
        Assert.Equal(new Vector2(0, 800), list.View.Offset);
    }

    [Fact]
    public void AHorizontalViewTurnsTheWheelSideways()
    {
        using var ui = new UiFixture();
        var view = ui.Image("strip", 0, 0, 400, 100);
        var scroll = view.GameObject.AddComponent<UiScrollView>();
        // With only the horizontal axis on, two notches become 80 units of X, and the limit is
        // 1000 - 400 = 600. The content is also taller than the view, yet Y stays 0.
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.Content = ui.Element("content", view.GameObject, size: new(1000, 300));
        ui.Frame();
        ui.Host.MovePointer(new Vector2(200, 50));

        ui.Host.Wheel(-2);
        ui.Frame();
        Assert.Equal(new Vector2(80, 0), scroll.Offset);
        ui.Host.Wheel(-100);
        ui.Frame();
        Assert.Equal(new Vector2(600, 0), scroll.Offset);
        AssertRect(new Rect(-600, 0, 1000, 300), scroll.Content.LayoutRect);
    }

    [Fact]
    public void ContentIsClippedToTheViewAndHiddenRowsCannotBeTapped()
    {
        using var ui = new UiFixture();
        var list = BuildList(ui);
        list.View.Offset = new Vector2(0, 50);
        ui.Frame();

        var viewRect = new Rect(100, 100, 300, 200);
        var items = ui.Ui.DrawList;
        // Clipping applies to what the view holds, not to the view's own image.
        Assert.Null(items.Single(d => d.Graphic.Name == "view").Clip);
        // Rows 0..2 overlap the view (row 0 half shown, row 2 half shown); the rest are culled.
        Assert.Equal(new[] { "row0", "row1", "row2" }, items.Where(d => d.Clip != null).Select(d => d.Graphic.Name));
        Assert.All(items.Where(d => d.Clip != null), d => Assert.Equal(viewRect, d.Clip));

        // Row 2 spans 250..350: its lower half lies outside the view and reaches nothing, not even the world.
        ui.TapCanvas(new Vector2(250, 320));
        Assert.Equal(0, list.Rows[2].Clicks);
        // y 320 is below the view's bottom edge at 300, so no UI takes this press and the world
        // probe counts it.
        Assert.Equal(1, ui.Probe.WorldPresses);

        // y 280 hits the visible half of the same row: the button gets the click and the world
        // count stays at 1.
        ui.TapCanvas(new Vector2(250, 280));
        Assert.Equal(1, list.Rows[2].Clicks);
        Assert.Equal(1, ui.Probe.WorldPresses);
    }

    [Fact]
    public void DraggingInsideTheViewScrollsAndDoesNotClick()
    {
        // A screen larger than the default makes pixels and canvas units differ, so the drag
        // distance has to be converted.
        using var ui = new UiFixture(1920, 1080);
        var list = BuildList(ui);
        var row1 = list.Rows[1];
        var start = ui.Ui.ScreenCenterOf(row1.Rect);

        ui.Host.PressPointer(start);
        ui.Frame();
        Assert.True(row1.Button.IsPressed);
        ui.Host.MovePointer(start - new Vector2(0, 150));
        ui.Frame();
        // 150 px at scale 1.5 is 100 canvas units.
        Assert.Equal(new Vector2(0, 100), list.View.Offset);
        // Once the move counts as a drag, the button loses its pressed state.
        Assert.False(row1.Button.IsPressed);
        // Back over the same row: still a drag, never a click.
        ui.Host.MovePointer(ui.Ui.ScreenCenterOf(row1.Rect));
        ui.Host.ReleasePointer();
        ui.Frame();

        // The content followed the pointer, so the row's centre moved from canvas y 250 to 150 and
        // the release lands on it. The sum also covers a click reaching another row.
        Assert.Equal(0, list.Rows.Sum(r => r.Clicks));
        Assert.Equal(0, ui.Probe.WorldPresses);
    }

    [Fact]
    public void ASmallMoveIsStillATap()
    {
        using var ui = new UiFixture();
        var list = BuildList(ui);
        var start = ui.Ui.ScreenCenterOf(list.Rows[0].Rect);

        ui.Host.PressPointer(start);
        ui.Frame();
        // A move of under 6 pixels does not start a drag, so the release still clicks and the
        // content stays put.
        ui.Host.MovePointer(start + new Vector2(3, -5));
        ui.Host.ReleasePointer();
        ui.Frame();

        Assert.Equal(1, list.Rows[0].Clicks);
        Assert.Equal(Vector2.Zero, list.View.Offset);
    }

    [Fact]
    public void DragsStopAtTheEndsOfTheContent()
    {
        using var ui = new UiFixture();
        var list = BuildList(ui);

        ui.Host.PressPointer(new Vector2(250, 150));
        ui.Frame();
        // Dragging down at the top would need a negative offset, so it stays 0. The pointer has
        // left the view by now, but the drag goes on.
        ui.Host.MovePointer(new Vector2(250, 400));
        ui.Frame();
        Assert.Equal(Vector2.Zero, list.View.Offset);

        // 2400 units upwards is far more than the 800 available, so the offset stops at the end.
        ui.Host.MovePointer(new Vector2(250, -2000));
        ui.Frame();
        Assert.Equal(new Vector2(0, 800), list.View.Offset);
        ui.Host.ReleasePointer();
        ui.Frame();
    }
}
