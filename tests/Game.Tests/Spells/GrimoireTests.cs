/*
 * Runs the spell book and its preview panel in a booted game with a data folder of its own.
 * GrimoireTests follows a choice from the columns, built per element, through the preview's
 * activate button to the highlight, the player state and a second start of the game.
 * GrimoireLayoutCheckTests checks that the same screen fits and that the preview blocks taps
 * beneath it. The preview keeps state in statics, so both classes reset them before and after each
 * test. Extra spells are added before Boot, and the grimoire is opened after it.
 */
using System.Numerics;
using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Grimoire;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Spells;

/// <summary>The grimoire and its preview in a started game: the persistent managers, the real catalogue and the menu's layout.</summary>
public class GrimoireTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture as it was
    /// before the switch, ready for Dispose to restore.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Not readonly, because one test disposes the game and starts a second on the same folder;
    /// Dispose then closes whichever is current.
    /// </summary>
    private GameStart game;

    public GrimoireTests()
    {
        // Figures are compared as text, such as 0.2s, and a culture with a decimal comma would
        // write 0,2s.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        GameStatics.Reset();
        game = new GameStart(folder.Path);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        game.Dispose();
        folder.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    private World World => game.World;

    /// <summary>
    /// Needs a booted game, whose spells fill the columns. The screen is switched on after it is
    /// built, and two frames pass before a test reads it.
    /// </summary>
    private UIGrimoryManagerScript OpenGrimoire()
    {
        var canvas = UiFactory.Canvas(World, "CanvasContains");
        var screen = GrimoireLayout.Build(World, canvas.Transform);
        screen.SetActive(true);
        game.Host.RunFrames(2);
        return screen.GetComponent<UIGrimoryManagerScript>()!;
    }

    /// <summary>
    /// Keeps the order of the column's children. A child without the item script would come through
    /// as null and fail in the caller.
    /// </summary>
    private static List<UIGrimorySpellItemScript> Items(Transform column) =>
        column.Children.Select(c => c.GameObject.GetComponent<UIGrimorySpellItemScript>()!).ToList();

    /// <summary>
    /// Expected arrays in the tests follow this order: frost, fire, nature, physics, magic.
    /// DamageType.none has no column, so a spell of that element is listed by the manager but shown
    /// nowhere.
    /// </summary>
    private static IEnumerable<(DamageType Element, Transform Column)> Columns(UIGrimoryManagerScript m) => new[]
    {
        (DamageType.frost, m.frostItemsParentContain_!),
        (DamageType.fire, m.fireItemsParentContain_!),
        (DamageType.nature, m.natureItemsParentContain_!),
        (DamageType.physics, m.physicItemsParentContain_!),
        (DamageType.magic, m.magicItemsParentContain_!),
    };

    /// <summary>
    /// Makes the choice through the preview's activate button instead of writing it into the player
    /// state, so the highlight and the saved selection are reached the way a player reaches them.
    /// </summary>
    private void Select(SpellInformationsItemScript spell)
    {
        UIPreviewSpellScript.ShowPreviewPanel(spell.spellTitle_, spell.description_, spell.spellPreview_Template_, spell);
        // The panel shows on the next frame; only then can its button be pressed.
        game.Host.RunFrame();
        World.FindObjectOfType<UIPreviewSpellScript>()!.activateSpell_Btn_!.Click();
    }

    [Fact]
    public void RebuildsKeepEachColumnToTheSpellsOfItsElementAndOneHighlightPerElement()
    {
        // Both spells are added ahead of Boot and join the catalogue's five. That makes seven in
        // the manager's list, but NoElement has no column, which leaves six items.
        var secondFrost = game.AddSpell("FrostRain", DamageType.frost);
        game.AddSpell("NoElement", DamageType.none);
        game.Boot();
        var manager = OpenGrimoire();
        var frost = manager.GetFindSpell(SpellsCatalogue.FrostFloorSpell)!;

        // Each rebuild has to replace a column's items. If it merely added to them, three rounds
        // would leave copies, and the sequences compared below would differ in length.
        for (int rebuild = 0; rebuild < 3; rebuild++)
        {
            manager.LoadSpells();
        }
        foreach (var (element, column) in Columns(manager))
        {
            var expected = manager.listObjs.Where(s => s.GetInformations().damageType_ == element).ToList();
            Assert.Equal(expected, Items(column).Select(i => i.spellInformationItem));
        }
        Assert.Equal(7, manager.listObjs.Count);
        Assert.Equal(6, Columns(manager).Sum(c => c.Column.ChildCount));
        Assert.All(Columns(manager).SelectMany(c => Items(c.Column)), i => Assert.False(i.isHighLightActive_!.ActiveSelf));

        Select(frost);
        var frostItems = Items(manager.frostItemsParentContain_!);
        Assert.Equal(2, frostItems.Count);
        // Compares two rows of booleans, chosen or not against lit or not, so a wrong item lit and
        // a right one left dark both fail.
        Assert.Equal(frostItems.Select(i => i.spellInformationItem == frost), frostItems.Select(i => i.isHighLightActive_!.ActiveSelf));

        Select(secondFrost);
        // The items are fetched again after the choice, so the check reads those now in the column
        // and not ones that a rebuild may have replaced.
        frostItems = Items(manager.frostItemsParentContain_!);
        Assert.Equal(frostItems.Select(i => i.spellInformationItem == secondFrost), frostItems.Select(i => i.isHighLightActive_!.ActiveSelf));
        Assert.False(frost.isActive_);
        Assert.Same(secondFrost, game.PlayerState.frostSpellSelected);

        Select(manager.GetFindSpell(SpellsCatalogue.FireFloorSpell)!);
        // Counts lit items per column. Choosing fire leaves frost's choice standing, hence one in
        // each of the first two columns and none in the rest.
        var lit = Columns(manager).Select(c => Items(c.Column).Count(i => i.isHighLightActive_!.ActiveSelf)).ToArray();
        Assert.Equal(new[] { 1, 1, 0, 0, 0 }, lit);
    }

    [Fact]
    public void ItemsShowTheRecordsDamageHitsAndDuration()
    {
        game.Boot();
        var manager = OpenGrimoire();
        // Single() holds the catalogue to one spell per element. Each text reads
        // damage/hits/duration, so frost's 15/7/8 means 15 a strike, 7 strikes and 8 s.
        var shown = Columns(manager)
            .Select(c => Items(c.Column).Single())
            .Select(i => $"{i.damageTxt_!.Text}/{i.hitsCountTxt_!.Text}/{i.durationsCountTxt_!.Text}");
        Assert.Equal(new[] { "15/7/8", "5/20/8", "0/0/5", "25/3/8", "10/2/0" }, shown);
        var icon = Items(manager.frostItemsParentContain_!).Single().iconeImg_!.Sprite;
        Assert.Same(manager.GetFindSpell(SpellsCatalogue.FrostFloorSpell)!.iconeImg_, icon);
    }

    /// <summary>
    /// The cases show the source of each placeholder: {h} is the number of hits, {ht} the time
    /// between them, {dr} the duration, {fp} and {ft} the freezing's percentage and time, {d} the
    /// damage, {dtB} and {dtBS} the coloured element without and with a size. A placeholder used
    /// twice is filled twice, and an unknown one such as {x} stays as written.
    /// </summary>
    [Theory]
    [InlineData(SpellsCatalogue.FrostFloorSpell, "{h} and {ht}", "7 and 1")]
    [InlineData(SpellsCatalogue.FireFloorSpell, "{ht}s {h}x {dr}", "0.2s 20x 8")]
    [InlineData(SpellsCatalogue.FrostFloorSpell, "{fp} for {ft}", "25% for 8")]
    [InlineData(SpellsCatalogue.BloodFloorSpell, "{fp}", "80%")]
    [InlineData(SpellsCatalogue.BloodFloorSpell, "{d}", "<size=23>25</size>")]
    [InlineData(SpellsCatalogue.FrostFloorSpell, "{dtBS}", "<b><size=25><color=#009BFF>frost</color></size></b>")]
    [InlineData(SpellsCatalogue.TreeHealingSpell, "{dtB} {title}", "<b><color=#D2FF00>nature</color></b> Healing Tree")]
    [InlineData(SpellsCatalogue.MagicOrbExploseSpell, "{dtB}{dtB}", "<b><color=#AA00FF>magic</color></b><b><color=#AA00FF>magic</color></b>")]
    [InlineData(SpellsCatalogue.FrostFloorSpell, "No placeholder {x} here", "No placeholder {x} here")]
    public void DescriptionsGetEveryPlaceholderFilledFromTheSpellShownLast(string spellName, string description, string expected)
    {
        game.Boot();
        OpenGrimoire();
        var spell = game.PlayerState.FindSpell(spellName)!;
        // No spell has been shown yet, so there is nothing to fill from and the text comes back
        // unchanged. A spell left in the statics by an earlier test would break this.
        Assert.Equal(description, UIPreviewSpellScript.DescriptionStringToPhpBB(description));

        // The template is null because the description needs the spell's figures and no model.
        UIPreviewSpellScript.ShowPreviewPanel(spell.spellTitle_, spell.description_, null, spell);
        Assert.Equal(expected, UIPreviewSpellScript.DescriptionStringToPhpBB(description));
    }

    /// <summary>
    /// The hex values of frost, nature and magic also stand in the expected descriptions of the
    /// test above, so the two sets have to be kept in step.
    /// </summary>
    [Theory]
    [InlineData(DamageType.none, "#C5C5C5")]
    [InlineData(DamageType.physics, "#FF1500")]
    [InlineData(DamageType.frost, "#009BFF")]
    [InlineData(DamageType.fire, "#FF8100")]
    [InlineData(DamageType.magic, "#AA00FF")]
    [InlineData(DamageType.nature, "#D2FF00")]
    public void ElementColours(DamageType type, string hex) => Assert.Equal(hex, UIPreviewSpellScript.GetColor(type).ToHex());

    [Fact]
    public void ThePreviewShowsTheModelOnThePreviewLayerAndOnlyTheButtonThatFits()
    {
        game.Boot();
        var manager = OpenGrimoire();
        var panel = World.FindObjectOfType<UIPreviewSpellScript>()!;
        var orb = manager.GetFindSpell(SpellsCatalogue.MagicOrbExploseSpell)!;
        var orbItem = Items(manager.magicItemsParentContain_!).Single();

        orbItem.OnTap();
        Assert.True(UIPreviewSpellScript.isOpen);
        Assert.True(panel.previewCam_!.ActiveSelf);
        Assert.Equal("Magic Orb", panel.titleTxt_!.Text);
        Assert.DoesNotContain("{", panel.descriptionTxt_!.Text);
        Assert.Same(orb.spellPreviewImg_, panel.rawImage_!.Sprite);
        var model = UIPreviewSpellScript.currPreviewSpell!;
        Assert.Same(panel.spellPreviewParent_, model.Transform.Parent);
        // Walks the children as well, so a nested mesh left on another layer fails the test too.
        Assert.All(model.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(SpellEffects.PreviewLayer, r.GameObject.Layer));
        Assert.True(panel.activateSpell_Btn_!.GameObject.ActiveSelf);
        Assert.False(panel.desactivateSpell_Btn_!.GameObject.ActiveSelf);

        // Opening again replaces the model rather than adding one.
        orbItem.OnTap();
        // The children are counted after a frame and not straight after the tap, which leaves time
        // for the first model to be removed. The check after closing waits a frame for the same
        // reason.
        game.Host.RunFrame();
        Assert.Single(panel.spellPreviewParent_!.Children);

        Assert.True(panel.activateSpell_Btn_.GameObject.ActiveInHierarchy);
        panel.activateSpell_Btn_.Click();
        Assert.False(UIPreviewSpellScript.isOpen);
        Assert.False(panel.previewCam_.ActiveSelf);
        game.Host.RunFrame();
        Assert.Empty(panel.spellPreviewParent_.Children);
        // The pattern also requires the world's log to be a MemoryLog; with another kind of log
        // the assertion fails instead of being skipped.
        Assert.True(World.Log is MemoryLog log && log.Contains("Spell [Magic Orb] is Activated"));

        // The orb is active now, so the same tap has to offer the other button. The item is looked
        // up anew in case the activation rebuilt the column.
        orbItem = Items(manager.magicItemsParentContain_!).Single();
        orbItem.OnTap();
        Assert.False(panel.activateSpell_Btn_.GameObject.ActiveSelf);
        Assert.True(panel.desactivateSpell_Btn_.GameObject.ActiveSelf);
        game.Host.RunFrame();
        panel.desactivateSpell_Btn_.Click();
        // Deactivating empties the magic slot of the player state, and the highlight in the column
        // has to follow it.
        Assert.Null(game.PlayerState.magicSpellSelected);
        Assert.False(Items(manager.magicItemsParentContain_!).Single().isHighLightActive_!.ActiveSelf);
    }

    [Fact]
    public void OpeningTheGrimoireAlwaysShowsTheFirstTab()
    {
        game.Boot();
        var manager = OpenGrimoire();
        var tabs = World.FindObjectOfType<UIGrimoryButtonsController>()!;
        Assert.Equal(0, tabs.openIndex);
        Assert.True(tabs.panelsList[0].ActiveSelf);

        // Moves away from the first tab, so that the reopening below has something to put back.
        // The animator states are checked as well as the panels, since a tab button shows its
        // state through them.
        tabs.OpenPanelWithIndex(1);
        Assert.Equal(new[] { false, true }, tabs.panelsList.Select(p => p.ActiveSelf));
        Assert.Equal(UIGrimoryButtonsController.OpenState, tabs.buttonsList[1].GetComponent<Animator>()!.CurrentState);
        Assert.Equal(UIGrimoryButtonsController.CloseState, tabs.buttonsList[0].GetComponent<Animator>()!.CurrentState);

        // No frame runs between switching off and on or before the check, so the return to the
        // first tab has to happen in the activation itself.
        manager.GameObject.SetActive(false);
        manager.GameObject.SetActive(true);
        Assert.Equal(new[] { true, false }, tabs.panelsList.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void TheSavedChoiceIsWhatTheSpellBarOffersInTheNextBattle()
    {
        game.Boot();
        var manager = OpenGrimoire();
        Select(manager.GetFindSpell(SpellsCatalogue.BloodFloorSpell)!);
        Select(manager.GetFindSpell(SpellsCatalogue.TreeHealingSpell)!);
        // No flush is called here: the choice has to reach the folder through the game's own
        // saving, within this half second or on Dispose.
        game.Host.RunSeconds(0.5f);
        game.Dispose();

        // The next start of the game reads the choice back, and the battle scene's bar offers it.
        game = new GameStart(folder.Path).Boot();
        // World reads the game field each time, so from here on it is the second game's world,
        // which needs the scenes registered before one can be loaded.
        GameContent.RegisterScenes(World);
        game.Host.LoadScene(GameContent.BattleScene);
        game.Host.RunFrames(2);
        var bar = World.FindObjectOfType<UISpellsBarsContainsHandler>()!;

        Assert.Equal(SpellsCatalogue.BloodFloorSpell, bar.physicsSpellObj?.Name);
        Assert.Equal(SpellsCatalogue.TreeHealingSpell, bar.natureSpellObj?.Name);
        Assert.Equal(new[] { true, false, false, true, true, false }, bar.ButtonsInOrder().Select(b => b!.ActiveSelf));
    }
}

public class GrimoireLayoutCheckTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameStart game;

    public GrimoireLayoutCheckTests()
    {
        // An open preview left in the statics by another test would count as open here too, so
        // they are cleared before the game starts.
        UIPreviewSpellScript.ResetStatics();
        game = new GameStart(folder.Path);
    }

    public void Dispose()
    {
        UIPreviewSpellScript.ResetStatics();
        game.Dispose();
        folder.Dispose();
    }

    [Theory]
    // window, and the rectangle the grimoire is given (0: the whole window; else a menu panel's content)
    [InlineData(1280, 720, 0, 0)]
    [InlineData(800, 600, 0, 0)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1280, 720, 1000, 520)]
    [InlineData(800, 600, 1000, 520)]
    public void TheGrimoireAndItsPreviewFitTheWindow(int width, int height, int areaWidth, int areaHeight)
    {
        game.Boot();
        var world = game.World;
        var canvas = UiFactory.Canvas(world, "CanvasContains");
        // A width of 0 means no inner area, and the grimoire is built straight on the canvas.
        // Otherwise a centred element of 1000 × 520 takes the place of a menu panel's content.
        var area = areaWidth == 0 ? canvas : UiFactory.Element(world, "Content", canvas.Transform, UiFactory.Center, Vector2.Zero, new Vector2(areaWidth, areaHeight));
        var screen = GrimoireLayout.Build(world, area.Transform);
        screen.SetActive(true);
        game.Host.RunFrames(2);
        var problems = UiLayoutCheck.Run(world, new System.Numerics.Vector2(width, height));
        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
        // The bounds are those of the area given to the grimoire, or the full canvas where the
        // parent has no UiRect. The layout check is given the window's size, so a column that
        // spills out of a smaller panel but stays inside the window has to be caught by the loop
        // below.
        var given = area.GetComponent<UiRect>()?.LayoutRect ?? new Rect(0, 0, world.Ui.CanvasSize.X, world.Ui.CanvasSize.Y);
        foreach (var column in world.Objects.Where(o => o.Name.StartsWith("Column_") && !o.IsDestroyed))
        {
            var r = column.GetComponent<UiRect>()!.LayoutRect;
            // The maximum edges get half a unit of tolerance, so rounding in the layout does not
            // fail a column that ends right at the border.
            Assert.True(r.X >= given.X && r.Max.X <= given.Max.X + 0.5f && r.Max.Y <= given.Max.Y + 0.5f, $"{column.Name} at {r} outside {given}");
        }

        // The spell with the longest description, shown in the preview.
        var spell = world.FindObjectsOfType<UIGrimorySpellItemScript>().Select(i => i.spellInformationItem!).OrderByDescending(s => s.description_.Length).First();
        // The longest text is the one most likely to overflow. The check below runs with the
        // preview open over the grimoire, so both have to fit at the same time.
        UIPreviewSpellScript.ShowPreviewPanel(spell.spellTitle_, spell.description_, spell.spellPreview_Template_, spell);
        game.Host.RunSeconds(1f);

        problems = UiLayoutCheck.Run(world, new System.Numerics.Vector2(width, height));
        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
    }

    [Fact]
    public void ThePreviewIsAModalOverTheGrimoireAndEscClosesIt()
    {
        game.Boot();
        var world = game.World;
        var canvas = UiFactory.Canvas(world, "CanvasContains");
        GrimoireLayout.Build(world, canvas.Transform).SetActive(true);
        game.Host.RunFrames(2);
        var item = world.FindObjectsOfType<UIGrimorySpellItemScript>().First();
        var itemButton = item.GetComponentInChildren<UiButton>()!;
        int clicks = 0;
        itemButton.AddListener(() => clicks++);
        // Worked out once, before the preview opens, so all three taps hit the same spot. The
        // first opens the preview, the second must stop at it and leave the count at 1, and the
        // third, after Escape, reaches the item again and makes it 2.
        var at = world.Ui.ScreenCenterOf(itemButton.GetComponent<UiRect>()!);
        game.Host.Tap(at);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(1, clicks);
        Assert.True(UIPreviewSpellScript.isOpen);

        game.Host.Tap(at);
        game.Host.RunFrame();
        Assert.Equal(1, clicks);

        game.Host.PressKey(Key.Escape);
        game.Host.RunSeconds(0.5f);
        Assert.False(UIPreviewSpellScript.isOpen);
        Assert.Null(UIPreviewSpellScript.currPreviewSpell);
        game.Host.Tap(at);
        game.Host.RunFrame();
        Assert.Equal(2, clicks);
    }
}
