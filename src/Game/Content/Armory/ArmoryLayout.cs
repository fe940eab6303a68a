/*
 * Builds the armory screen as a tree of interface objects and connects it to the scripts that run
 * it. Build creates the three controllers before any visuals, so that button callbacks and the
 * private builders can point at them, then fills their fields piece by piece and attaches them to
 * the screen. The ally models, particle effects and sounds hang under the preview stage's spot,
 * apart from the interface tree, and reach the screen through the stage's texture. Tabs, statistic
 * rows, models and effects are matched by position in their arrays, so a change of order in one
 * must be repeated in the others.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Content.Inventory;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Screens.Armory;

namespace FortDefence.Game.Content.Armory;

/// <summary>
/// The armory panel's content (about 1000×520): the four ally tabs across the top; on the left the ally
/// turning in its preview with its upgrade level and experience; on the right the statistic rows with
/// their upgrade buttons, the upgrade points and the disenchant slot; over it all, when asked for, the
/// sliding list of items to disenchant. The upgrade effects play around the model in the preview.
/// </summary>
public static class ArmoryLayout
{
    public const string ScreenName = "Armory_Screen";
    public const string DesenchantPanelName = "Desenchant_Panel";
    public static readonly Vector3 PreviewSpot = new(-100f, 0f, 100f);
    /// <summary>
    /// Children are placed by fixed offsets inside this size: the disenchant slot, for example,
    /// ends at 320 + 680 = 1000 across and 428 + 92 = 520 down. Changing the size means reworking
    /// those offsets.
    /// </summary>
    public static readonly Vector2 Size = new(1000, 520);
    public static readonly Vector2 EntrySize = new(150, 170);

    /// <summary>Tab captions, in tab order (miner, minion, guardian, titan).</summary>
    public static readonly string[] TabLabels = { "Mineur", "Minion", "Gardien", "Titan" };

    /// <summary>Statistic rows, in upgrade-button order.</summary>
    public static readonly (string Name, string Label, Color Color)[] Rows =
    {
        ("Power", "Puissance", new Color(255, 96, 72)),
        ("AttackSpeed", "Vitesse d'attaque", new Color(255, 170, 60)),
        ("Speed", "Vitesse", new Color(92, 200, 255)),
        ("Resistance", "Résistance", new Color(120, 220, 120)),
    };

    private static readonly Color Dim = new(190, 196, 214);
    private static readonly Color Box = new(36, 34, 60, 252);

    /// <summary>
    /// The screen is returned to nobody: it stays reachable as a child of the content transform and
    /// by its name.
    /// </summary>
    public static void Build(World world, Transform content)
    {
        // Checked before anything is created, so a null world leaves no half-built screen behind.
        ArgumentNullException.ThrowIfNull(world);
        var screen = UiFactory.Element(world, ScreenName, content, UiFactory.Center, Vector2.Zero, Size);
        var s = screen.Transform;
        // One stage serves all four allies: its texture is what the screen shows, and its spot is
        // the parent of models, effects and sounds.
        var (spot, camera, texture) = PreviewStage.Build(world, "ARMORY_PREVIEW_PARENT", "ArmoryPreview_Camera", PreviewSpot,
            new Vector3(0, 1.1f, -2.6f), new Vector3(0, 0.55f, 0), new Color(30, 26, 46), 38f);

        // Plain objects at first; they join the screen near the end, once the references made
        // along the way have been filled in.
        var stats = new UIArmoryStatsController();
        var manager = new UIArmoryManagerScript();
        var tabs = new UIArmoryButtonsController { characterPreviewCam_ = camera };

        // Tabs.
        for (int i = 0; i < TabLabels.Length; i++)
        {
            // The click handler needs its own copy: a for loop has a single shared variable, so
            // without this each tab would ask for index 4, the value left after the loop.
            int index = i;
            // Tabs start at 0, 250, 500 and 750; a width of 238 leaves a gap of 12 and ends the
            // last one at 988, inside the 1000 of the screen.
            var tab = UiFactory.Button(world, "Tab_" + TabLabels[i], s, UiFactory.TopLeft, new Vector2(i * 250, 0), new Vector2(238, 52),
                TabLabels[i], Palette.PanelLight, () => tabs.OpenPanelWithIndex(index));
            Label(tab).FontSize = 26f;
            var anim = tab.GameObject.AddComponent(new Animator());
            // The look script shares the animator just added to this tab, and takes the open
            // state's name from the controller so that both use the same one.
            tab.GameObject.AddComponent(new TabLookScript { anim = anim, image = tab.TargetGraphic as UiImage, openState = UIArmoryButtonsController.OpenState });
            // Added in loop order, so the position in this list equals the index the tab's click
            // passes.
            tabs.buttonsList.Add(tab.GameObject);
        }

        // The preview, its models and the level.
        var view = UiFactory.Element(world, "Preview_View", s, UiFactory.TopLeft, new Vector2(0, 66), new Vector2(300, 300));
        UiFactory.Image(view, Palette.PanelDark, cornerRadius: 14f);
        var raw = UiFactory.Stretch(world, "Preview_Image", view.Transform, margin: 6f).AddComponent(new UiRawImage { Texture = texture, Color = Color.White });
        // The picture is only for show and must not catch the pointer.
        raw.RaycastTarget = false;
        tabs.rawImage_ = raw;
        for (int i = 0; i < 4; i++)
        {
            // The same texture is added for each ally, since they share one camera; what the
            // picture shows depends on which model is active.
            tabs.previewSpritesList_.Add(texture);
        }
        var models = BuildModels(world, spot.Transform);
        // BuildModels returns its models in the order of TabLabels, which these four assignments
        // rely on.
        tabs.mineurCharacterPreview_ = models[0];
        tabs.minionCharacterPreview_ = models[1];
        tabs.gardienCharacterPreview_ = models[2];
        tabs.colossCharacterPreview_ = models[3];

        var level = UiFactory.Element(world, "Level", s, UiFactory.TopLeft, new Vector2(0, 378), new Vector2(300, 44));
        // The caption and the value fill the same box, one aligned left and the other right, so a
        // long text in either could run into the other.
        Fit(world, "Caption", level.Transform, "Niveau", 24f, TextAlignment.Left, Dim);
        stats.currentLevelTxt_ = Fit(world, "Value", level.Transform, "1", 32f, TextAlignment.Right, Palette.Gold, bold: true);
        stats.experienceFillAmmo_ = UiFactory.Bar(world, "Experience_Bar", s, UiFactory.TopLeft, new Vector2(0, 428), new Vector2(300, 26), Palette.Gold);
        var expText = UiFactory.Element(world, "Experience_Text", s, UiFactory.TopLeft, new Vector2(0, 458), new Vector2(300, 30));
        stats.experienceProgressTxt_ = Fit(world, "Value", expText.Transform, "0/250", 22f, TextAlignment.Center, Palette.TextLight);

        // The statistic rows.
        var rowsBox = UiFactory.Element(world, "Stats", s, UiFactory.TopLeft, new Vector2(320, 66), new Vector2(680, 300));
        UiFactory.Image(rowsBox, Box, cornerRadius: 14f);
        // Rows stand one under the other; the miner's single row moves up to the top.
        UiFactory.Stack(rowsBox, UiAxis.Vertical, spacing: 7f, padding: UiPadding.Symmetric(14, 12));
        // The loop collects its results by row index; they are handed to the controllers' named
        // fields afterwards.
        var rowObjects = new GameObject[4];
        var fills = new (UiImage Base, UiImage Bonus, UiText Text)[4];
        for (int i = 0; i < Rows.Length; i++)
        {
            // Copied for the same reason as in the tabs: the handler would otherwise send the
            // loop's final value.
            int index = i;
            var (name, label, colour) = Rows[i];
            // The position is left at zero because the stack places the rows. The width of 652 is
            // the box's 680 less 14 of padding on either side.
            var row = UiFactory.Element(world, "Row_" + name, rowsBox.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(652, 64));
            UiFactory.Sized(row, height: 64);
            rowObjects[i] = row;
            var caption = UiFactory.Element(world, "Caption", row.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(210, 64));
            Fit(world, "Text", caption.Transform, label, 22f, TextAlignment.Left, Palette.TextLight, bold: true);
            fills[i] = StatBar(world, row.Transform, colour);
            // The index sent to the manager is the row's place in Rows. At 52 high and 6 down, the
            // button sits centred in its 64-high row.
            var upgrade = UiFactory.Button(world, "Upgrade", row.Transform, UiFactory.TopRight, new Vector2(0, 6), new Vector2(84, 52), "+",
                Palette.ButtonGreen, () => manager.UpgradeAbillity(index));
            Label(upgrade).FontSize = 34f;
        }
        // From here on the indices follow the order of Rows: power, attack speed, speed,
        // resistance. Reordering Rows without these lines would tie a label to another statistic's
        // panel and bars.
        tabs.powerPanel_ = rowObjects[0];
        tabs.attackSpeedPanel_ = rowObjects[1];
        tabs.speedPanel_ = rowObjects[2];
        tabs.resistancePanel_ = rowObjects[3];
        (stats.initialPowerFillAmmo_, stats.bonusPowerFillAmmo_, stats.powerBonusTxt_) = fills[0];
        (stats.initialAttackSpeedFillAmmo_, stats.bonusAttackSpeedFillAmmo_, stats.attackSpeedBonusTxt_) = fills[1];
        (stats.initialSpeedFillAmmo_, stats.bonusSpeedFillAmmo_, stats.speedBonusTxt_) = fills[2];
        (stats.initialResistanceFillAmmo_, stats.bonusResistanceFillAmmo_, stats.resistanceBonusTxt_) = fills[3];

        var points = UiFactory.Element(world, "Upgrade_Points", s, UiFactory.TopLeft, new Vector2(320, 378), new Vector2(300, 44));
        stats.upgradeTxt_ = Fit(world, "Value", points.Transform, "", 24f, TextAlignment.Left, Palette.Gold, bold: true);

        BuildSlot(world, s, manager);
        BuildEffects(world, spot.Transform, stats, manager);

        // By now the slot, effect and bar references are in place; the manager's list panel is the
        // exception and is set by the last call below.
        screen.AddComponent(stats);
        screen.AddComponent(manager);
        screen.AddComponent(tabs);

        // Built last so that it is the screen's last child and covers the tabs, preview and rows
        // when open.
        BuildDesenchantPanel(world, s, manager);
    }

    /// <summary>
    /// Relies on the button having a child named "Label" with a text on it; if either is absent
    /// this throws, as nothing checks for null.
    /// </summary>
    private static UiText Label(UiButton button) => button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;

    // A bar holding the base (front) over base plus bonus (behind), and the bonus in percent.
    private static (UiImage Base, UiImage Bonus, UiText Text) StatBar(World world, Transform row, Color colour)
    {
        // The bar spans 214 to 464, between the caption that ends at 210 and the percentage that
        // starts at 472. The percentage ends at 562, just short of the upgrade button at 568.
        var back = UiFactory.Element(world, "Bar", row, UiFactory.TopLeft, new Vector2(214, 20), new Vector2(250, 24));
        UiFactory.Image(back, Palette.BarBack, cornerRadius: 12f);
        // Created before the base so that the base is drawn over it. Both cover the same area, so
        // gold shows only past the base: with fills of 0.5 and 0.7, the stretch from 0.5 to 0.7 is
        // gold.
        var bonus = UiFactory.Image(UiFactory.Stretch(world, "Bonus", back.Transform, margin: 3f), Palette.Gold, cornerRadius: 9f);
        var based = UiFactory.Image(UiFactory.Stretch(world, "Base", back.Transform, margin: 3f), colour, cornerRadius: 9f);
        foreach (var fill in new[] { bonus, based })
        {
            fill.FillMethod = FillMethod.Horizontal;
            // Both start empty; the statistics controller holds these images and sets the real
            // amounts.
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
        }
        var text = UiFactory.Element(world, "Bonus_Text", row, UiFactory.TopLeft, new Vector2(472, 0), new Vector2(90, 64));
        var value = Fit(world, "Value", text.Transform, "+0.0%", 21f, TextAlignment.Right, Palette.Gold, bold: true);
        // Callers unpack this by position, so the base must stay first although it was created
        // second.
        return (based, bonus, value);
    }

    /// <summary>
    /// Lays out the slot row from left to right (icon, experience, choose, confirm) and stores in
    /// the manager the pieces it has to change later.
    /// </summary>
    private static void BuildSlot(World world, Transform s, UIArmoryManagerScript manager)
    {
        var slot = UiFactory.Element(world, "Desenchant_Slot", s, UiFactory.TopLeft, new Vector2(320, 428), new Vector2(680, 92));
        UiFactory.Image(slot, Box, cornerRadius: 14f);
        var frame = UiFactory.Element(world, "Slot_Frame", slot.Transform, UiFactory.TopLeft, new Vector2(10, 8), new Vector2(76, 76));
        UiFactory.Image(frame, Palette.PanelDark, cornerRadius: 10f);
        var icon = UiFactory.Stretch(world, "Slot_Icon", frame.Transform, margin: 8f);
        manager.dezIconeImg_ = UiFactory.Image(icon, Color.White);
        manager.dezIconeImg_.RaycastTarget = false;
        // An empty slot shows no icon. The whole object is switched off, so setting a picture on
        // the image is not enough to make it appear.
        icon.SetActive(false);
        var exp = UiFactory.Element(world, "Slot_Exp", slot.Transform, UiFactory.TopLeft, new Vector2(96, 8), new Vector2(130, 76));
        // The starting text is the manager's own constant, which keeps the first display the same
        // as its empty state.
        manager.dezExpTxt_ = Fit(world, "Value", exp.Transform, UIArmoryManagerScript.EmptySlotText, 26f, TextAlignment.Left, Palette.Gold, bold: true);

        // Made before the button at the same spot, so the button covers its middle and only a
        // golden rim is left.
        manager.hightLightOpenDezInventoryObj_ = Highlight(world, slot.Transform, "HighLight_Open", new Vector2(236, 14));
        var choose = UiFactory.Button(world, "Choose_Item", slot.Transform, UiFactory.TopLeft, new Vector2(236, 14), new Vector2(210, 64),
            "Choisir un objet", Palette.PanelLight, manager.OpenUIPreviewInventory);
        Label(choose).FontSize = 22f;
        manager.hightLightItemToEXPObj_ = Highlight(world, slot.Transform, "HighLight_Confirm", new Vector2(458, 14));
        // With nothing chosen yet, the glow starts on the choose button and is off on the confirm
        // button.
        manager.hightLightItemToEXPObj_.SetActive(false);
        manager.dezButton_ = UiFactory.Button(world, "Desenchant_Button", slot.Transform, UiFactory.TopLeft, new Vector2(458, 14), new Vector2(210, 64),
            "Désenchanter", Palette.ButtonGreen, manager.ValidateDesenchanting);
        Label(manager.dezButton_).FontSize = 22f;
    }

    /// <summary>
    /// Takes the top-left corner of a 210×64 button and makes a plate 4 larger on each side, hence
    /// 218×72. A button of another size would need other numbers here.
    /// </summary>
    private static GameObject Highlight(World world, Transform parent, string name, Vector2 at)
    {
        var glow = UiFactory.Element(world, name, parent, UiFactory.TopLeft, at - new Vector2(4, 4), new Vector2(218, 72));
        // The rim reaches beyond the button, so it must let the pointer through.
        UiFactory.Image(glow, Palette.Gold, cornerRadius: 15f).RaycastTarget = false;
        glow.AddComponent(new PulseScript());
        return glow;
    }

    /// <summary>
    /// Returns one inactive holder per ally, in tab order, each with its model inside.
    /// </summary>
    private static GameObject[] BuildModels(World world, Transform spot)
    {
        var element = ElementColors.None;
        // UnitModels.Miner returns the crystal the miner carries, not the miner itself, so
        // SetActive(false) here hides only the crystal.
        var builders = new Action<World, Transform>[]
        {
            (w, t) => UnitModels.Miner(w, t).SetActive(false),
            (w, t) => UnitModels.AllyMinion(w, t, element),
            (w, t) => UnitModels.AllyGardien(w, t, element),
            (w, t) => UnitModels.AllyTitan(w, t, element),
        };
        // One scale per builder above: the miner is enlarged 2.6 times, while the titan keeps its
        // own size.
        float[] scales = { 2.6f, 2.2f, 1.6f, 1f };
        var models = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var model = world.CreateObject("Preview_" + TabLabels[i], spot);
            model.Transform.LocalScale = Vector3.One * scales[i];
            // Parts are built under the holder, so its scale and its turning apply to the model as
            // a whole.
            builders[i](world, model.Transform);
            model.AddComponent(new PreviewTurnScript());
            // Done after the builder has run, when the model's parts already exist under the
            // holder.
            PreviewStage.SetLayer(model, spot.GameObject.Layer);
            // All start hidden, so no two models overlap on the spot before a tab is chosen.
            model.SetActive(false);
            models[i] = model;
        }
        return models;
    }

    private static void BuildEffects(World world, Transform spot, UIArmoryStatsController stats, UIArmoryManagerScript manager)
    {
        // Makes a one-shot effect that stays silent until played: no steady emission, just one
        // burst of the given count. Unscaled time lets it run even when game time is slowed or
        // stopped.
        ParticleSystem Burst(string name, Color colour, int count, float height)
        {
            var obj = world.CreateObject(name, spot);
            // Takes the spot's layer, as the models do, so that the effect belongs to the same
            // stage.
            obj.Layer = spot.GameObject.Layer;
            obj.Transform.LocalPosition = new Vector3(0, height, 0);
            return obj.AddComponent(new ParticleSystem
            {
                PlayOnAwake = false,
                Loop = false,
                Duration = 0.2f,
                EmissionRate = 0f,
                Burst = count,
                StartLifetime = 0.8f,
                StartSpeed = 1.4f,
                StartSize = 0.09f,
                EndSize = 0.01f,
                StartColor = colour,
                EndColor = colour.WithAlpha(0f),
                Spread = 1f,
                ShapeRadius = 0.3f,
                UnscaledTime = true,
            });
        }
        manager.powerUpgradePartEff_ = Burst("Power_Effect", Rows[0].Color, 40, 0.6f);
        manager.attackSpeedUpgradePartEff_ = Burst("AttackSpeed_Effect", Rows[1].Color, 40, 0.6f);
        manager.speedUpgradePartEff_ = Burst("Speed_Effect", Rows[2].Color, 40, 0.2f);
        manager.resistanceUpgradePartEff_ = Burst("Resistance_Effect", Rows[3].Color, 40, 0.8f);
        stats.levelUpPartEff_ = Burst("LevelUp_Effect", Palette.Gold, 120, 0.5f);
        // Reuses the one-shot settings, then turns them into a steady stream: no burst, but 24
        // particles a second rising in a loop. With a lifetime of 0.8 seconds, about 19 are alive
        // at once. Changing it after creation is fine because it does not play on awake.
        var waiting = Burst("Desenchant_Effect", new Color(200, 120, 255), 0, 0.05f);
        waiting.Loop = true;
        waiting.Duration = 1f;
        waiting.EmissionRate = 24f;
        waiting.StartSpeed = 0.5f;
        waiting.Direction = Vector3.UnitY;
        waiting.Spread = 0.25f;
        waiting.ShapeRadius = 0.45f;
        manager.dezPartEff_ = waiting;

        // One object carries three sources, one per sound, so a level-up can ring while an upgrade
        // chime is still playing.
        var sounds = world.CreateObject("Armory_Sounds", spot);
        manager.onUpgradeSfx_ = Sound(sounds, ArmorySounds.Upgrade);
        manager.onDesenchentSfx_ = Sound(sounds, ArmorySounds.Desenchant);
        stats.onLevelSfx_ = Sound(sounds, ArmorySounds.LevelUp);
    }

    private static AudioSource Sound(GameObject obj, AudioClip clip) => obj.AddComponent(new AudioSource { Clip = clip, Group = "Effects" });

    /// <summary>
    /// Nests a window inside a root: the root carries the animator and the opening script, while
    /// the window is the part that script is given to move.
    /// </summary>
    private static void BuildDesenchantPanel(World world, Transform s, UIArmoryManagerScript manager)
    {
        var root = UiFactory.Stretch(world, DesenchantPanelName, s);
        var anim = root.AddComponent(new Animator());
        var panel = UiFactory.Stretch(world, "Desenchant_Window", root.Transform);
        UiFactory.Image(panel, new Color(22, 20, 38, 252), cornerRadius: 6f);
        var title = UiFactory.Element(world, "Title", panel.Transform, UiFactory.TopLeft, new Vector2(24, 12), new Vector2(600, 56));
        Fit(world, "Text", title.Transform, "<b>Objets à désenchanter</b>", 30f, TextAlignment.Left, Palette.Gold);
        // Anchored to the right edge, so the negative x brings the button 16 inwards.
        UiFactory.Button(world, "Close", panel.Transform, UiFactory.TopRight, new Vector2(-16, 12), new Vector2(150, 56), "Fermer", Palette.ButtonRed,
            manager.CloseUIPreviewInventory);
        // This container is used twice below: the hint script watches it, and the inventory lists
        // receive it as the place for their entries.
        var list = InventoryLayout.ScrollGrid(world, panel.Transform, "Desenchant_List", new Vector2(20, 80), new Vector2(960, 424), EntrySize);
        var empty = UiFactory.Element(world, "Empty", panel.Transform, UiFactory.Center, new Vector2(0, 30), new Vector2(700, 60));
        Fit(world, "Text", empty.Transform, "Aucun objet à désenchanter : ouvrez des coffres !", 24f, TextAlignment.Center, Dim);
        panel.AddComponent(new EmptyListHintScript { list = list, hint = empty });
        // The manager gets the root, where the opening script sits, rather than the window.
        manager.previewDesenchantInventoryPanel_ = root;
        // The closed offset of 560 is more than the screen's height of 520, so a closed window
        // lies wholly outside the area it covers when open.
        root.AddComponent(new OpenPanelScript { anim = anim, panel = panel.GetComponent<UiRect>(), closedOffset = new Vector2(0, 560), openTime = 0.18f });

        // Tells the world's inventory lists which entry to use for disenchanting and where to put
        // it; without this the scroll grid built above would have no link to them.
        var lists = InventoryLayout.Screens(world);
        lists.uiItemDesenchantInventory_ = InventoryLayout.DesenchantEntry;
        lists.itemDesenchantInventoryContain_ = list;
    }

    // Texts shrink to fit their box before they would be cut.
    private static UiText Fit(World world, string name, Transform parent, string text, float fontSize,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var t = UiFactory.Text(world, name, parent, text, fontSize, alignment, color, bold);
        // The lower limit is 60 percent of the wanted size, rounded: 24 may shrink to 14 and 22 to
        // 13.
        t.MinFontSize = MathF.Round(fontSize * 0.6f);
        return t;
    }
}
