using FortDefence.Game.Content.Elements;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Comfort;

public sealed class ElementGlyphTests
{
    private static readonly DamageType[] All = { DamageType.none, DamageType.frost, DamageType.fire, DamageType.nature, DamageType.physics, DamageType.magic };

    private static bool[] Mask(DamageType element)
    {
        var px = ElementGlyphs.Of(element).Pixels;
        var mask = new bool[px.Length / 4];
        for (int i = 0; i < mask.Length; i++)
        {
            mask[i] = px[i * 4 + 3] > 127;
        }
        return mask;
    }

    [Fact]
    public void EveryElementHasAShapeOfItsOwn()
    {
        for (int a = 0; a < All.Length; a++)
        {
            for (int b = a + 1; b < All.Length; b++)
            {
                var ma = Mask(All[a]);
                var mb = Mask(All[b]);
                int union = ma.Zip(mb).Count(p => p.First || p.Second);
                int differ = ma.Zip(mb).Count(p => p.First != p.Second);
                Assert.True(differ > union / 5, $"{All[a]} and {All[b]} look alike ({differ} of {union} pixels differ)");
            }
        }
    }

    [Theory]
    [InlineData(DamageType.none)]
    [InlineData(DamageType.frost)]
    [InlineData(DamageType.fire)]
    [InlineData(DamageType.nature)]
    [InlineData(DamageType.physics)]
    [InlineData(DamageType.magic)]
    public void AGlyphIsLightOnADarkRimSoItShowsOnLightAndDarkGround(DamageType element)
    {
        var px = ElementGlyphs.Of(element).Pixels;
        int light = 0, dark = 0, shown = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 250)
            {
                continue;
            }
            shown++;
            int level = (px[i] + px[i + 1] + px[i + 2]) / 3;
            light += level > 230 ? 1 : 0;
            dark += level < 40 ? 1 : 0;
        }
        int all = px.Length / 4;
        Assert.InRange(shown, all / 12, all * 2 / 3);
        Assert.True(light > shown / 4, $"{light} light pixels of {shown}");
        Assert.True(dark > shown / 12, $"{dark} dark rim pixels of {shown}");
    }
}
