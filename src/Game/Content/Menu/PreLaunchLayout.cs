/*
 * Builds the controls of the pre-launch panel in code and wires them to two scripts,
 * UIPrimaryPreLaunchScript and LevelSimulatorScript. Build creates each script first, so that
 * button handlers can bind to it, then fills its fields as the matching objects are made, and
 * attaches both to the panel at the end. The simulator box comes before the launch button, whose
 * handler needs the simulator. After that, SpellIconTint runs on its own in each spell slot and
 * picks the icon's colour from whichever sprite the image currently holds.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Grimoire;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Model;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Menu;

/// <summary>
/// The panel before a battle: the level between two arrows with its waves and the boss-chest marker,
/// the five spells taken into battle, the double-experience marker and the button that starts it all.
/// </summary>
public static class PreLaunchLayout
{
    public const string LaunchButtonName = "LaunchButton";
    /// <summary>
    /// A slot's inside is laid out for this height: the icon starts at 42 and is 96 tall, so it
    /// ends at 138 of 150. The slot itself starts 24 down a card 200 tall and ends at 174. The
    /// width also drives the column spacing in Build.
    /// </summary>
    public static readonly Vector2 SpellSlotSize = new(170, 150);

    public static void Build(World world, Transform content)
    {
        // The scripts belong on the panel, which is the grandparent of content. A content placed
        // less than two levels deep throws a null reference here.
        var panel = content.Parent!.Parent!.GameObject;
        var script = new UIPrimaryPreLaunchScript();

        var level = UiFactory.Element(world, "LevelChoice", content, UiFactory.Top, Vector2.Zero, new Vector2(1020, 150));
        UiFactory.Image(level, new Color(36, 34, 60, 230), cornerRadius: 14f);
        // Both arrows share one handler and differ only in the flag: false from the left one, true
        // from the right one. The offsets mirror each other because the anchors are opposite
        // corners.
        ArrowButton(world, level.Transform, "LevelLeft", UiFactory.TopLeft, new Vector2(250, 25), MenuSprites.ArrowLeft, () => script.UISelectLevel(false));
        ArrowButton(world, level.Transform, "LevelRight", UiFactory.TopRight, new Vector2(-250, 25), MenuSprites.Arrow, () => script.UISelectLevel(true));
        var waves = UiFactory.Element(world, "Waves", level.Transform, UiFactory.Top, new Vector2(0, 22), new Vector2(360, 70));
        script.wavesTxt_ = waves.AddComponent(new UiText { FontSize = 46, Bold = true, Color = Palette.TextLight, Wrap = false });
        var chest = UiFactory.Element(world, "BossChest", level.Transform, UiFactory.Top, new Vector2(0, 96), new Vector2(360, 44));
        var chestIcon = UiFactory.Element(world, "Icon", chest.Transform, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(54, 44), new Vector2(0, 0.5f));
        UiFactory.Image(chestIcon, Color.White, sprite: HudSprites.Chest).RaycastTarget = false;
        var chestText = UiFactory.Element(world, "Text", chest.Transform, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(250, 44), new Vector2(0, 0.5f));
        chestText.AddComponent(new UiText { Text = "<b>Coffre du boss</b>", FontSize = 24, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        // The script gets the parent of the icon and the label, so switching this one object shows
        // or hides both.
        script.rewardedObj_ = chest;

        var spells = UiFactory.Element(world, "Spells", content, UiFactory.Top, new Vector2(0, 166), new Vector2(1020, 200));
        UiFactory.Image(spells, new Color(36, 34, 60, 230), cornerRadius: 14f);
        var columns = GrimoireLayout.Columns;
        // A step is one slot plus a gap of 24. The last slot has no gap after it, so the row is
        // one gap shorter than the steps add up to, and the rest of the 1020 wide card is split
        // evenly on both sides. With five columns: step 194, row 5 * 194 - 24 = 946, start (1020 -
        // 946) / 2 = 37.
        float step = SpellSlotSize.X + 24;
        float start = (1020 - (columns.Length * step - 24)) / 2;
        for (int i = 0; i < columns.Length; i++)
        {
            var (element, heading) = columns[i];
            var slot = UiFactory.Element(world, "Slot_" + element, spells.Transform, UiFactory.TopLeft, new Vector2(start + i * step, 24), SpellSlotSize);
            UiFactory.Image(slot, Palette.PanelLight, cornerRadius: 12f);
            var head = UiFactory.Element(world, "Element", slot.Transform, UiFactory.Top, new Vector2(0, 6), new Vector2(160, 32));
            head.AddComponent(new UiText { Text = "<b>" + heading + "</b>", FontSize = 22, Color = UIPreviewSpellScript.GetColor(element), Wrap = false });
            var icon = UiFactory.Element(world, "Icon", slot.Transform, UiFactory.Top, new Vector2(0, 42), new Vector2(96, 96));
            // The picture an element keeps while no spell of it is chosen: its colour, faint.
            var image = UiFactory.Image(icon, Color.White, cornerRadius: 48f, sprite: MenuSprites.Star);
            // Same tint and alpha as SpellIconTint uses for an empty slot. Change the two
            // together, or the icon shifts colour once that component updates.
            image.Color = UIPreviewSpellScript.GetColor(element).WithAlpha(0.35f);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // The tint takes the sprite present at its Start as the empty picture, so the star has
            // to be in place by then.
            icon.AddComponent(new SpellIconTint { image_ = image, element_ = element });
            // Hands each image to the script's field for that element. There is no default case: a
            // column with another element would still get a slot, but no field of the script would
            // point to its image.
            switch (element)
            {
                case DamageType.frost:
                    script.frostIconeImg_ = image;
                    break;
                case DamageType.fire:
                    script.fireIconeImg_ = image;
                    break;
                case DamageType.nature:
                    script.natureIconeImg_ = image;
                    break;
                case DamageType.physics:
                    script.physicsIconeImg_ = image;
                    break;
                case DamageType.magic:
                    script.magicIconeImg_ = image;
                    break;
            }
        }

        var doubleExp = UiFactory.Element(world, "DoubleExp", content, UiFactory.TopRight, new Vector2(0, 378), new Vector2(360, 48));
        UiFactory.Image(doubleExp, new Color(74, 52, 120, 240), cornerRadius: 14f);
        var starIcon = UiFactory.Element(world, "Icon", doubleExp.Transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        UiFactory.Image(starIcon, Palette.Gold, sprite: MenuSprites.Star).RaycastTarget = false;
        var expText = UiFactory.Element(world, "Text", doubleExp.Transform, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(280, 44), new Vector2(0, 0.5f));
        expText.AddComponent(new UiText { Text = "<b>Expérience x2</b>", FontSize = 26, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        // Starts hidden; the script receives the reference and with it the means to show the
        // marker.
        doubleExp.SetActive(false);
        script.doubleExpObj_ = doubleExp;

        // Needed before the launch button, because the click handler below captures it.
        var simulator = BuildSimulator(world, content, script);

        // The battle needs the machine to itself: a simulation under way stops when it is launched.
        var launch = UiFactory.Button(world, LaunchButtonName, content, UiFactory.BottomRight, new Vector2(0, -10), new Vector2(360, 96), "Lancer la bataille", Palette.ButtonGreen,
            () =>
            {
                // Cancelled before the launch, not after, so the simulation is told to stop before
                // the battle starts to load.
                simulator.UICancel();
                // The manager is looked up at the click, so it need not exist while the panel is
                // built. If none is found nothing launches, though the simulation has already been
                // cancelled.
                world.FindObjectOfType<UIPrimaryManagerScript>()?.LaunchGame();
            });
        MenuLayout.SetLabelSize(launch, 32);

        // Attached only now that the fields are filled, so no callback of either script can meet a
        // half-built panel.
        panel.AddComponent(script);
        panel.AddComponent(simulator);
    }

    public const string SimulatorName = "Simulator";
    public const string SimulateButtonName = "SimulateButton";
    public const string CancelSimulationButtonName = "CancelSimulationButton";

    /// <summary>The simulator's box, left of the launch button: the button, its progress, and the two levels' figures.</summary>
    private static LevelSimulatorScript BuildSimulator(World world, Transform content, UIPrimaryPreLaunchScript preLaunch)
    {
        // Both buttons bind to methods of this instance, so it has to exist before them. It also
        // keeps the pre-launch script, its link to the level choice.
        var simulator = new LevelSimulatorScript { preLaunch_ = preLaunch };
        var box = UiFactory.Element(world, SimulatorName, content, UiFactory.TopLeft, new Vector2(0, 378), new Vector2(640, 162));
        UiFactory.Image(box, new Color(36, 34, 60, 230), cornerRadius: 14f);
        var simulate = UiFactory.Button(world, SimulateButtonName, box.Transform, UiFactory.TopLeft, new Vector2(12, 10), new Vector2(170, 50),
            LevelSimulatorScript.SimulateLabel, Palette.ButtonGreen, simulator.UISimulate);
        MenuLayout.SetLabelSize(simulate, 24);
        simulator.simulateButton_ = simulate;
        var cancel = UiFactory.Button(world, CancelSimulationButtonName, box.Transform, UiFactory.TopRight, new Vector2(-12, 10), new Vector2(130, 50),
            LevelSimulatorScript.CancelLabel, Palette.ButtonRed, simulator.UICancel);
        MenuLayout.SetLabelSize(cancel, 22);
        simulator.cancelButton_ = cancel;
        // The bar fits between the two buttons: it runs from 196 to 482, while the left button
        // ends at 12 + 170 = 182 and the right one begins at 640 - 12 - 130 = 498.
        simulator.progressFill_ = UiFactory.Bar(world, "Progress", box.Transform, UiFactory.TopLeft, new Vector2(196, 14), new Vector2(286, 16), Palette.BarFill);
        // Bar returns the moving fill, not the whole bar. Its parent is kept as well, so that the
        // background and the fill can be switched together.
        simulator.progressObj_ = simulator.progressFill_.GameObject.Transform.Parent!.GameObject;
        var status = UiFactory.Element(world, "Status", box.Transform, UiFactory.TopLeft, new Vector2(196, 32), new Vector2(286, 26));
        simulator.statusTxt_ = status.AddComponent(new UiText { FontSize = 18, MinFontSize = 12, Color = Palette.TextLight, Alignment = TextAlignment.Left, Wrap = false });
        (simulator.chosenTitleTxt_, simulator.chosenFiguresTxt_) = FiguresColumn(world, box.Transform, "ChosenLevel", 18);
        (simulator.otherTitleTxt_, simulator.otherFiguresTxt_) = FiguresColumn(world, box.Transform, "OtherLevel", 332);
        return simulator;
    }

    /// <summary>
    /// Makes a title with a block of figures under it and returns both texts for the caller to
    /// store. The title covers 70 to 94 and the figures 96 to 156, inside a box 162 tall. The two
    /// callers pass x 18 and 332, so the 300 wide columns span 18 to 318 and 332 to 632 of 640.
    /// </summary>
    private static (UiText Title, UiText Figures) FiguresColumn(World world, Transform box, string name, float x)
    {
        var title = UiFactory.Element(world, name + "Title", box, UiFactory.TopLeft, new Vector2(x, 70), new Vector2(300, 24));
        var titleText = title.AddComponent(new UiText { FontSize = 18, MinFontSize = 12, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        var figures = UiFactory.Element(world, name + "Figures", box, UiFactory.TopLeft, new Vector2(x, 96), new Vector2(300, 60));
        var figuresText = figures.AddComponent(new UiText { FontSize = 17, MinFontSize = 11, Color = Palette.TextLight, Alignment = TextAlignment.Left });
        return (titleText, figuresText);
    }

    private static void ArrowButton(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Sprite sprite, Action onClick)
    {
        var button = UiFactory.Button(world, name, parent, anchor, position, new Vector2(84, 84), "", Palette.PanelLight, onClick);
        var icon = UiFactory.Element(world, "Icon", button.GameObject.Transform, UiFactory.Center, Vector2.Zero, new Vector2(54, 54));
        // The icon lies over the button, so it must not catch the press meant for the button
        // beneath.
        UiFactory.Image(icon, Palette.Gold, sprite: sprite).RaycastTarget = false;
    }
}

/// <summary>A spell slot's picture in full colour once it shows a spell, faint in the element's colour before.</summary>
public sealed class SpellIconTint : Component
{
    public UiImage? image_;
    public DamageType element_;

    /// <summary>
    /// The sprite that stands for "no spell chosen", compared by reference or equality in Update.
    /// </summary>
    private Sprite? placeholder_;

    protected override void Start() => placeholder_ = image_?.Sprite;

    /// <summary>
    /// Checked on every update because the sprite is changed from outside, with no call to this
    /// component.
    /// </summary>
    protected override void Update()
    {
        if (image_ == null)
        {
            return;
        }
        // A missing sprite counts as empty too, so the slot turns faint again if its spell is
        // taken away or the placeholder is put back.
        var colour = image_.Sprite != null && image_.Sprite != placeholder_
            ? Color.White
            : UIPreviewSpellScript.GetColor(element_).WithAlpha(0.35f);
        // Written only on a difference, so a settled slot is not assigned again at each update.
        if (image_.Color != colour)
        {
            image_.Color = colour;
        }
    }
}
