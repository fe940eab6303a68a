using FortDefence.Engine.Raylib;

namespace FortDefence.Window.Tests;

/// <summary>How the window's UI cuts its rounded corners and frames the sprites it packs (no window needed).</summary>
public sealed class UiDrawingTests
{
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(3f, 2)]
    [InlineData(6.5f, 2)]
    [InlineData(7f, 4)]
    [InlineData(26f, 4)]
    [InlineData(27f, 6)]
    [InlineData(58f, 6)]
    [InlineData(59f, 8)]
    [InlineData(400f, 8)]
    public void ACornerTakesTheFewestPairsOfSlicesThatStayWithinHalfAPixel(float radius, int slices)
    {
        Assert.Equal(slices, UiRenderer.CornerSlices(radius));
    }

    [Theory]
    [InlineData(120f, 12f, 2.5f)]   // a unit's bar
    [InlineData(300f, 80f, 16f)]    // a panel
    [InlineData(40f, 40f, 20f)]     // a round badge: the sides shrink to nothing
    public void ARoundedOutlineIsConvexClockwiseAndCoversTheRectangleLessItsCorners(float width, float height, float radius)
    {
        var outline = new List<System.Numerics.Vector2>();
        UiRenderer.RoundedOutline(new Raylib_cs.Rectangle(10, 20, width, height), radius, outline);
        Assert.Equal(4 * (UiRenderer.CornerSlices(radius) + 1), outline.Count);
        double area = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var (a, b, c) = (outline[i], outline[(i + 1) % outline.Count], outline[(i + 2) % outline.Count]);
            Assert.InRange(a.X, 10f - 1e-3f, 10f + width + 1e-3f);
            Assert.InRange(a.Y, 20f - 1e-3f, 20f + height + 1e-3f);
            // Clockwise on screen (y down) and never turning back: a fan from any corner covers it once.
            float turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(turn >= -1e-3f, $"the outline turns back at point {i + 1}");
            area += a.X * b.Y - b.X * a.Y;
        }
        // The rectangle less what its arcs cut off, within the half pixel the slices may stray.
        double rounded = width * height - (4 - Math.PI) * radius * radius;
        double perimeter = 2 * (width + height) - (8 - 2 * Math.PI) * radius;
        Assert.InRange(area / 2, rounded - 0.5 * perimeter, rounded + 1e-3);
    }

    [Fact]
    public void NoCornerStraysMoreThanHalfAPixelUnlessItHasTheLibrarysEight()
    {
        for (float radius = 0.5f; radius < 300f; radius += 0.25f)
        {
            int slices = UiRenderer.CornerSlices(radius);
            Assert.True(slices % 2 == 0 && slices is >= 2 and <= 8, $"radius {radius}: {slices} slices");
            float stray = radius * (1f - MathF.Cos(MathF.PI / 4f / slices));
            Assert.True(stray <= 0.5f || slices == 8, $"radius {radius}: {slices} slices stray {stray} px");
            if (slices > 2)
            {
                // One pair fewer would have strayed too far.
                Assert.True(radius * (1f - MathF.Cos(MathF.PI / 4f / (slices - 2))) > 0.5f, $"radius {radius}: {slices} slices where fewer would do");
            }
        }
    }

    [Fact]
    public void AFramedSpriteIsSurroundedByItsOppositeEdgesAsARepeatingTextureReadsThem()
    {
        // 3 × 2 pixels, each pixel's four bytes its own index (row * 3 + column).
        const int w = 3, h = 2;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba.AsSpan(i * 4, 4).Fill((byte)i);
        }
        var framed = UiAtlas.Framed(rgba, w, h);
        Assert.Equal((w + 2) * (h + 2) * 4, framed.Length);
        int At(int x, int y) => framed[(y * (w + 2) + x) * 4];
        // The inside is the sprite itself.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Assert.Equal(y * w + x, At(x + 1, y + 1));
            }
        }
        // Left of the first column the last one, above the first row the last one, and the corners crosswise.
        Assert.Equal(0 * w + 2, At(0, 1));
        Assert.Equal(1 * w + 0, At(w + 1, 2));
        Assert.Equal(1 * w + 1, At(2, 0));
        Assert.Equal(0 * w + 1, At(2, h + 1));
        Assert.Equal(1 * w + 2, At(0, 0));
        Assert.Equal(0 * w + 0, At(w + 1, h + 1));
        Assert.All(Enumerable.Range(0, framed.Length / 4), p => Assert.True(framed.AsSpan(p * 4, 4).IndexOfAnyExcept(framed[p * 4]) < 0));
    }
}
