/*
 * Pins down how the UI turns anchors, pivots, positions and sizes into rectangles, and in what
 * order it draws them. Each test builds a tree with UiFixture, runs a frame so that the layout
 * fills LayoutRect and DrawList, and compares the results. LayoutRect is in canvas units with y
 * growing downwards, and the canvas is the window divided by a single scale. A test that changes
 * the tree or the window runs another frame before it looks again.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// On each axis the size is the anchor span times the canvas size, plus sizeDelta. The pivot
    /// point lies at the pivot's fraction of the way between the anchors, plus the position, and
    /// the corner is that point minus pivot × size. For the stretched row with sizeDelta -40, -20
    /// and pivot 0.5: width = 1280 - 40 = 1240, and x = 640 - 620 = 20.
    /// </summary>
    [Theory]
    // window      anchorMin  anchorMax  pivot      position    sizeDelta     expected rect
    [InlineData(1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 590, 335, 100, 50)]
    [InlineData(1280, 720, 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1280, 720, 1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 650, 100, 50)]
    [InlineData(1280, 720, 1, 0, 1, 0, .5f, .5f, -60, 40, 100, 50, 1170, 15, 100, 50)]
    [InlineData(1280, 720, 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20, 20, 10, 1240, 700)]
    [InlineData(1280, 720, 0, 0, 1, 1, 0, 0, 10, 0, -40, -20, 10, 0, 1240, 700)]
    [InlineData(1280, 720, 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80, 0, 640, 1280, 80)]
    [InlineData(1280, 720, 0, 0, 0, 1, 0, .5f, 0, 0, 200, -100, 0, 50, 200, 620)]
    // 1920×1080 is the reference shape at 1.5×: the canvas stays 1280×720
    [InlineData(1920, 1080, 1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 650, 100, 50)]
    [InlineData(1920, 1080, 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80, 0, 640, 1280, 80)]
    // a square window: the width rules, the canvas is 1280×1280
    [InlineData(1000, 1000, 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1000, 1000, 1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 1210, 100, 50)]
    [InlineData(1000, 1000, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 590, 615, 100, 50)]
    [InlineData(1000, 1000, 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1280, 1280)]
    [InlineData(1000, 1000, 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80, 0, 1200, 1280, 80)]
    [InlineData(1000, 1000, 0, 0, 0, 1, 0, .5f, 0, 0, 200, -100, 0, 50, 200, 1180)]
    public void AnElementIsPlacedByItsAnchorsPivotAndSize(
        float screenW, float screenH,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiFixture(screenW, screenH);
        var rect = ui.Element("panel", anchorMin: new(aMinX, aMinY), anchorMax: new(aMaxX, aMaxY),
            pivot: new(pivotX, pivotY), position: new(posX, posY), size: new(sizeX, sizeY));

        ui.Frame();

        AssertRect(new Rect(x, y, w, h), rect.LayoutRect);
    }

    /// <summary>
    /// The scale is the smaller of width/1280 and height/720, and the canvas is the window divided
    /// by it, so one side may grow but neither falls below the reference. For 640×720: min(0.5, 1)
    /// = 0.5, which gives 1280×1440. For 2560×720: min(2, 1) = 1, which gives 2560×720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1000, 1000, 0.78125f, 1280, 1280)]
    [InlineData(2560, 720, 1f, 2560, 720)]
    [InlineData(640, 720, 0.5f, 1280, 1440)]
    public void TheCanvasScalesToTheWindowAndFillsIt(float screenW, float screenH, float scale, float canvasW, float canvasH)
    {
        using var ui = new UiFixture(screenW, screenH);
        var full = ui.Element("full", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);

        ui.Frame();

        Assert.Equal(scale, ui.Ui.Scale, 4);
        // Exact equality works because the scales used here, such as 0.78125, are exact in binary;
        // a row with a scale like 1/3 may need a tolerance.
        Assert.Equal(new Vector2(canvasW, canvasH), ui.Ui.CanvasSize);
        AssertRect(new Rect(0, 0, screenW, screenH), ui.Ui.CanvasToScreen(full.LayoutRect));
        Assert.Equal(new Vector2(100 * scale, 200 * scale), ui.Ui.CanvasToScreen(new Vector2(100, 200)));
        // The way back divides by the scale: at 0.78125, the window point (300, 150) is (384, 192)
        // on the canvas.
        var back = ui.Ui.ScreenToCanvas(new Vector2(300, 150));
        Assert.Equal(300 / scale, back.X, 3);
        Assert.Equal(150 / scale, back.Y, 3);
    }

    [Fact]
    public void ObjectsWithoutARectPassTheirParentsRectThrough()
    {
        using var ui = new UiFixture();
        var panel = ui.Element("panel", position: new(100, 100), size: new(400, 300));
        var holder = ui.World.CreateObject("holder", panel.Transform);
        // The holder has no UiRect, so the anchors refer to the panel's 400×300 at (100, 100).
        // Stretching with -20 gives 380×280 around the centre (300, 250), hence the corner (110,
        // 110).
        var inner = ui.Element("inner", holder, anchorMin: Vector2.Zero, anchorMax: Vector2.One,
            pivot: new(.5f, .5f), size: new(-20, -20));
        var corner = ui.Element("corner", holder, anchorMin: Vector2.One, pivot: Vector2.One, size: new(30, 30));

        ui.Frame();

        AssertRect(new Rect(110, 110, 380, 280), inner.LayoutRect);
        AssertRect(new Rect(470, 370, 30, 30), corner.LayoutRect);
    }

    [Fact]
    public void OnlyActiveElementsAreLaidOut()
    {
        using var ui = new UiFixture();
        var panel = ui.Element("panel", position: new(100, 100));
        var child = ui.Element("child", panel.GameObject, position: new(5, 5));
        panel.GameObject.SetActive(false);

        ui.Frame();
        Assert.False(child.IsLaidOut);
        Assert.False(panel.IsLaidOut);

        panel.GameObject.SetActive(true);
        ui.Frame();
        AssertRect(new Rect(105, 105, 100, 100), child.LayoutRect);

        panel.GameObject.SetActive(false);
        // The move must not reach the child while the panel is inactive: it keeps its last
        // rectangle at 105, where a fresh layout would give 305.
        panel.AnchoredPosition = new Vector2(300, 300);
        ui.Frame();
        AssertRect(new Rect(105, 105, 100, 100), child.LayoutRect);
    }

    [Fact]
    public void ALayoutFollowsAWindowResize()
    {
        using var ui = new UiFixture();
        var corner = ui.Element("corner", anchorMin: Vector2.One, pivot: Vector2.One, size: new(100, 100));
        ui.Frame();
        AssertRect(new Rect(1180, 620, 100, 100), corner.LayoutRect);

        // The canvas goes from 1280×720 to 1280×1280, so only y moves, from 620 to 1180.
        ui.World.ScreenSize = new Vector2(1000, 1000);
        ui.Frame();

        AssertRect(new Rect(1180, 1180, 100, 100), corner.LayoutRect);
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenParentsBeforeChildrenThenSiblingsInOrder()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortOrder = 5;
        var top = ui.Image("top", 0, 0, 10, 10);

        var lowObject = ui.World.CreateObject("LowCanvas");
        var lowCanvas = lowObject.AddComponent<Canvas>();
        // This canvas is created after the fixture's own, so it can come first only through its
        // lower sort order.
        lowCanvas.SortOrder = -1;
        var first = ui.Image("first", 0, 0, 10, 10, lowObject);
        var firstChild = ui.Image("firstChild", 0, 0, 10, 10, first.GameObject);
        var second = ui.Image("second", 0, 0, 10, 10, lowObject);
        var hiddenColour = ui.World.CreateObject("hidden", lowObject.Transform);
        hiddenColour.AddComponent<UiRect>();
        // A disabled image must stay out of the draw list even though its object is active.
        hiddenColour.AddComponent<UiImage>().Enabled = false;

        ui.Frame();

        Assert.Equal(new UiGraphic[] { first, firstChild, second, top }, ui.Ui.DrawList.Select(d => d.Graphic));
        Assert.Equal(new[] { lowCanvas, ui.Canvas }, ui.Ui.Canvases);
        Assert.All(ui.Ui.DrawList, d => Assert.Null(d.Clip));
    }

    [Fact]
    public void ANestedCanvasIsLaidOutAsPartOfItsParent()
    {
        using var ui = new UiFixture();
        var panel = ui.Element("panel", position: new(200, 100), size: new(300, 300));
        // The sort order counts only between root canvases. If this one were sorted by itself, its
        // 100 would put inside after its sibling, and its image would not be offset by the panel's
        // (200, 100).
        panel.GameObject.AddComponent<Canvas>().SortOrder = 100;
        var inside = ui.Image("inside", 10, 10, 50, 50, panel.GameObject);
        var after = ui.Image("after", 0, 0, 50, 50);

        ui.Frame();

        Assert.Equal(new Rect(210, 110, 50, 50), inside.GetComponent<UiRect>()!.LayoutRect);
        Assert.Equal(new UiGraphic[] { inside, after }, ui.Ui.DrawList.Select(d => d.Graphic));
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // The tolerance absorbs float rounding. A NaN in the actual rectangle fails too, since
        // comparisons with NaN are false.
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
