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
