/*
 * Covers the spell catalogue and the way a player's selection refers to it. An entry's record is
 * read from a copy of its effect template, made once and shared by the entries that use the
 * template. The player state keeps one slot per element and a mark on each entry, and the two can
 * differ until a save image is read. Each test gets a game that is not yet booted, so that spells
 * can be added before Boot starts the managers.
 */
using System.Text.RegularExpressions;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Progress;

/// <summary>An effect that tells whether it was ever woken.</summary>
internal sealed class WatchedEffect : Component, ISpellAffiliation
{
    public bool Woken { get; private set; }

    public DotState GetDotStateSpell() => new(5, DamageType.fire, 20, 0.2f, 0, 8, 8);

    protected override void Awake() => Woken = true;
}

public class SpellCatalogueTests : IDisposable
{
    /// <summary>
    /// Tokens a description may use. The regex below picks up any run of letters in braces, so a
    /// misspelt token fails the test.
    /// </summary>
    private static readonly string[] Placeholders = { "{dtBS}", "{dtB}", "{d}", "{h}", "{ht}", "{dr}", "{fp}", "{ft}", "{title}" };
    private readonly TempFolder folder = new();
    private readonly GameStart game;

    public SpellCatalogueTests()
    {
        game = new GameStart(folder.Path);
    }

    public void Dispose()
    {
        game.Dispose();
        folder.Dispose();
    }

    private List<SpellInformationsItemScript> Catalogue() => game.World.Resources.LoadAll<SpellInformationsItemScript>(SpellsCatalogue.Folder);

    [Fact]
    public void TheCatalogueHoldsOneEntryPerEffectAndIsRegisteredOncePerWorld()
    {
        SpellsCatalogue.Register(game.World);
        var first = Catalogue();
        // A second call must add nothing, or the list below would hold ten entries.
        SpellsCatalogue.Register(game.World);
        var again = Catalogue();

        Assert.Equal(first, again);
        Assert.Equal(
            new[] { "FrostFloorSpell", "FireFloorSpell", "BloodFloorSpell", "MagicOrbExploseSpell", "TreeHealingSpell" },
            again.Select(s => s.spellID));
        Assert.Equal(5, again.Select(s => s.spellTitle_).Distinct().Count());
        foreach (var spell in again)
        {
            var tokens = Regex.Matches(spell.description_, @"\{[a-zA-Z]+\}").Select(m => m.Value).ToList();
            Assert.NotEmpty(tokens);
            Assert.All(tokens, t => Assert.Contains(t, Placeholders));
            Assert.Equal((64, 64), (spell.iconeImg_!.Width, spell.iconeImg_.Height));
            Assert.NotNull(spell.spellPreviewImg_);
            Assert.NotNull(spell.spellPreview_Template_);
            Assert.Equal("Spell", game.World.Instantiate(spell.spellObject_!).Tag);
        }
    }

    [Theory]
    [InlineData(DamageType.frost, "#009BFF")]
    [InlineData(DamageType.fire, "#FF8100")]
    [InlineData(DamageType.physics, "#FF1500")]
    [InlineData(DamageType.magic, "#AA00FF")]
    [InlineData(DamageType.nature, "#D2FF00")]
    public void EachIconIsABadgeInTheColourOfItsElement(DamageType element, string hex)
    {
        SpellsCatalogue.Register(game.World);
        Assert.Equal(hex, SpellsCatalogue.ElementHex(element));
        var colour = Color.FromHex(hex);
        // The position in this list is the position in the catalogue, for example magic at 3,
        // MagicOrbExploseSpell. Reordering the registration would make this check look at the
        // wrong icon.
        int index = new[] { DamageType.frost, DamageType.fire, DamageType.physics, DamageType.magic, DamageType.nature }.ToList().IndexOf(element);
        var icon = Catalogue()[index].iconeImg_!;
        // Just inside the rim, left of centre: the badge's own colour.
        int i = (32 * icon.Width + 6) * 4;
        // With four bytes per pixel, row 32, column 6 of a 64-wide icon starts at (32 × 64 + 6) ×
        // 4 = 8216.
        Assert.Equal(colour, new Color(icon.Pixels[i], icon.Pixels[i + 1], icon.Pixels[i + 2], icon.Pixels[i + 3]));
        // The last byte of the top left pixel, its alpha: the corner outside the badge is
        // transparent.
        Assert.Equal(0, icon.Pixels[3]);
    }

    [Fact]
    public void TheRecordComesFromTheEffectTemplateWhichIsLookedIntoWithoutWakingItAndLeavesNothingBehind()
    {
        var built = new List<WatchedEffect>();
        // The template notes each effect it builds, so the length of the list is the number of
        // times it was looked into.
        var template = new ObjectTemplate("FireRain", obj => built.Add(obj.AddComponent(new WatchedEffect())));
        var a = game.AddSpell(template, "FireRainA");
        var b = game.AddSpell(template, "FireRainB");
        var bare = game.AddSpell("Bare", element: null);

        Assert.False(a.isRecordRead);
        var record = a.GetInformations();
        Assert.Equal((5f, DamageType.fire, 20, 0.2f, 8f), (record.damagePerHit_, record.damageType_, record.hits_, record.timer_, record.duration_));
        Assert.True(a.isRecordRead);
        // Read once, then kept: no second copy for the same entry.
        Assert.Equal(record, a.GetInformations());
        Assert.Single(built);
        // One look per template, whichever entry asks.
        Assert.Equal(record, b.GetInformations());
        Assert.Single(built);
        Assert.All(built, e => Assert.False(e.Woken));

        // An entry added without an element has no record to read and gives the default one
        // instead of throwing.
        Assert.Equal(default, bare.GetInformations());
        // The copies go with the frame they were read in: none stays in the world (nor goes into a battle).
        game.Host.RunFrame();
        Assert.All(built, e => Assert.True(e.GameObject.IsDestroyed));
        Assert.Null(game.World.FindObjectOfType<WatchedEffect>(includeInactive: true));
        Assert.DoesNotContain(game.World.Objects, o => !o.IsDestroyed && o.Transform.Parent?.GameObject.Name == "TemplateSamples");
    }

    [Fact]
    public void SelectingASecondSpellOfAnElementReplacesTheFirstInItsSlot()
    {
        var frostA = game.AddSpell("FrostA", DamageType.frost);
        var frostB = game.AddSpell("FrostB", DamageType.frost);
        var plain = game.AddSpell("Plain", DamageType.none);
        var state = game.Boot().PlayerState;

        state.SpellSelection(frostA);
        state.SpellSelection(frostB);
        Assert.Same(frostB, state.frostSpellSelected);
        // Being replaced does not remove the mark, so isActive_ alone does not tell what is
        // selected; CheckSpellActivation goes by the slot.
        Assert.True(frostA.isActive_);
        Assert.False(state.CheckSpellActivation(frostA));
        Assert.True(state.CheckSpellActivation(frostB));

        // No slot exists for this element: the entry is marked, yet no slot holds it.
        state.SpellSelection(plain);
        Assert.True(plain.isActive_);
        Assert.False(state.CheckSpellActivation(plain));
        Assert.All(state.SelectedSpells().Where((_, i) => i > 0), Assert.Null);

        // Deselecting goes by element: frostA is no longer in the slot, but the slot is emptied of
        // frostB all the same.
        state.SpellDeselection(frostA);
        Assert.Null(state.frostSpellSelected);
        Assert.False(frostA.isActive_);
    }

    [Fact]
    public void ASavedSelectionIsFoundInTheCatalogueByTemplateNameFirstEntryFirst()
    {
        // Two templates with one name, told apart by damage 1 and 2. The save stores the name, so
        // selecting the second one reads back as the first.
        var first = game.AddSpell(new ObjectTemplate("Twin", o => o.AddComponent(new RecordOnlyEffect(new DotState(1, DamageType.nature, 1, 1, 0, 0, 1)))), "TwinFirst");
        var second = game.AddSpell(new ObjectTemplate("Twin", o => o.AddComponent(new RecordOnlyEffect(new DotState(2, DamageType.nature, 1, 1, 0, 0, 1)))), "TwinSecond");
        var frostA = game.AddSpell("FrostA", DamageType.frost);
        var frostB = game.AddSpell("FrostB", DamageType.frost);
        var state = game.Boot().PlayerState;
        Assert.Same(first, state.FindSpell("Twin"));
        Assert.Null(state.FindSpell("twin"));

        // Both frost spells were marked by hand; reading brings the marks back in line with the slots.
        state.SpellSelection(frostA);
        state.SpellSelection(frostB);
        state.SpellSelection(second);
        var image = state.BuildSaveImage();
        // Empties both slots, so that what is found there afterwards can only come from the image.
        // The mark on frostA is left over from its replacement, and reading must clear it.
        state.SpellDeselection(frostB);
        state.SpellDeselection(second);
        state.ReadSaveImage(image);

        Assert.Same(frostB, state.frostSpellSelected);
        Assert.Same(first, state.natureSpellSelected);
        Assert.Equal(new[] { true, false, false, true }, new[] { first, second, frostA, frostB }.Select(s => s.isActive_));
    }
}
