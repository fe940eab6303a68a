/*
 * Checks that elements can be told apart by shape and brightness, not by colour alone. Two tests
 * read the raw pixels of the glyph sprites: one compares the outlines pair by pair, the other
 * counts light and dark pixels. The third plays a battle and checks that the spell buttons, a cast
 * floor and the enemies' bars show the very sprite instance that ElementGlyphs.Of returns.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Elements;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Comfort;

public sealed class ElementGlyphTests
{
    /// <summary>
    /// The brightness test repeats these values as inline data, so a new element has to be added in
    /// both places.
    /// </summary>
    private static readonly DamageType[] All = { DamageType.none, DamageType.frost, DamageType.fire, DamageType.nature, DamageType.physics, DamageType.magic };

    /// <summary>
    /// Reduces a glyph to its outline: pixels are four bytes with alpha last, and one counts as
    /// part of the shape when its alpha is over 127.
    /// </summary>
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
            // Starting at a + 1 compares each pair once and no glyph with itself: 15 pairs for six
            // elements.
            for (int b = a + 1; b < All.Length; b++)
            {
                var ma = Mask(All[a]);
                var mb = Mask(All[b]);
                int union = ma.Zip(mb).Count(p => p.First || p.Second);
                int differ = ma.Zip(mb).Count(p => p.First != p.Second);
                // The difference is measured against the pixels either shape covers, so empty
                // background does not count. With a union of 1000, at least 201 pixels must
                // differ.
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
            // Soft, half transparent edge pixels would blur the count, so only nearly opaque ones
            // are judged.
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
        // The shape may be neither a speck nor a full tile: of 4096 pixels, between 341 and 2730
        // must be opaque.
        Assert.InRange(shown, all / 12, all * 2 / 3);
        Assert.True(light > shown / 4, $"{light} light pixels of {shown}");
        Assert.True(dark > shown / 12, $"{dark} dark rim pixels of {shown}");
    }

    [Fact]
    public void TheBarsButtonsTheFloorsAndTheEnemiesBarsCarryTheirElementsGlyph()
    {
        using var b = new ComfortBattle(waves: 3, seed: 4, spells: new[] { SpellsCatalogue.FrostFloorSpell, SpellsCatalogue.FireFloorSpell });
        var world = b.World;
        Assert.Same(ElementGlyphs.Of(DamageType.frost), b.Bar.frostSpellBtn_!.Transform.Find("ElementGlyph")!.GameObject.GetComponent<UiImage>()!.Sprite);
        Assert.Same(ElementGlyphs.Of(DamageType.fire), b.Bar.fireSpellBtn_!.Transform.Find("ElementGlyph")!.GameObject.GetComponent<UiImage>()!.Sprite);
        Assert.Null(b.Bar.minionSpellBtn_!.Transform.Find("ElementGlyph"));

        b.Bar.SetTargetPoint(new Vector3(0.5f, 0, -2));
        b.Bar.FireSpellInvoke();
        b.Host.RunFrame();
        // Single also proves that one cast leaves one glyph, not several.
        var floorGlyph = world.Objects.Single(o => o.Name.StartsWith("FloorGlyph_", StringComparison.Ordinal) && !o.IsDestroyed);
        Assert.Same(ElementGlyphs.Of(DamageType.fire), floorGlyph.GetComponent<UiImage>()!.Sprite);
        // It stands where the floor is seen.
        var seen = world.MainCamera!.WorldToScreenPoint(b.Bar.lastCast!.Transform.Position);
        // The camera gives window pixels while the glyph is anchored in canvas units, so the point
        // is converted before the two are compared.
        Assert.True(Vector2.Distance(world.Ui.ScreenToCanvas(new Vector2(seen.X, seen.Y)), floorGlyph.GetComponent<UiRect>()!.AnchoredPosition) < 1f);
        Assert.True(b.Host.RunUntil(() => floorGlyph.IsDestroyed, 60 * 20));

        Assert.True(b.Host.RunUntil(() => world.FindObjectsOfType<UIEnemyBarHandler>().Count() >= 4, 60 * 30));
        b.Host.RunFrame();
        var bars = world.FindObjectsOfType<UIEnemyBarHandler>().ToList();
        // Both kinds must be present, or the loop below would test only the shown mark or only the
        // hidden one.
        Assert.Contains(bars, x => x.enemy!.elementaryType == ElementaryType.humanoid);
        Assert.Contains(bars, x => x.enemy!.elementaryType != ElementaryType.humanoid);
        foreach (var bar in bars)
        {
            var mark = bar.Transform.Find("ElementMark")!.GameObject;
            var element = ElementGlyphs.Of(bar.enemy!.elementaryType);
            Assert.Equal(element != DamageType.none, mark.ActiveSelf);
            if (mark.ActiveSelf)
            {
                Assert.Same(ElementGlyphs.Of(element), mark.GetComponent<UiImage>()!.Sprite);
            }
        }
    }
}
