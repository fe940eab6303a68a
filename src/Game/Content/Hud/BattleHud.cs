/*
 * Assembles the battle interface and wires its pieces to the managers that update them. Build
 * makes two canvases, fills the HUD through a private helper per panel, and passes the returned
 * bars, texts and images to the UI, wave, effects and announcement scripts. The flask and the door
 * icon are each linked to a manager through a shared Material. The result panel is built hidden
 * beside the HUD panel, and the main handles are returned in Parts. The wave manager must already
 * be in the world for its progress bar to be connected.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Hud;

/// <summary>
/// The battle's screens as a designer lays them out: the canvas the unit bars live on, the HUD (crystal
/// flask and counter, door bar and icon, wave bar, countdown ring, boss mark, menu control, banners,
/// quest items), the result panel, and the managers that drive them.
/// </summary>
public static class BattleHud
{
    public const string UnitCanvasName = "CanvasContains";
    public const string QuestsPanelName = "QuestsContainPanel";
    private static readonly Color Ink = Palette.TextLight;
    private static readonly Color Outline = new(10, 10, 16);

    /// <summary>
    /// Handles to what Build made, so that the caller can wire in further objects without looking
    /// them up by name.
    /// </summary>
    public sealed record Parts(
        UIManagerScript UiManager,
        VFXManagerScript VfxManager,
        AnnoncementTextManagerScript Annoncements,
        UIGameResumePanelScript ResultPanel,
        GameObject UnitCanvas,
        GameObject HudPanel);

    public static Parts Build(World world)
    {
        var unitCanvas = UiFactory.Canvas(world, UnitCanvasName);
        // Order 10 keeps the HUD under the hint bubble's canvas (30) and the help panel's (45).
        var hudCanvas = UiFactory.Canvas(world, "HUD_Canvas", sortOrder: 10);
        var hud = UiFactory.Stretch(world, "HudPanel", hudCanvas.Transform);

        var uiObj = world.CreateObject("UI_Manager");
        // Created before the buttons because their click handlers are bound to this instance, but
        // attached to its object further down.
        var ui = new UIManagerScript();
        var menu = UiFactory.Button(world, "MenuButton", hud.Transform, UiFactory.TopLeft, new Vector2(20, 20), new Vector2(150, 56),
            "Menu", Palette.ButtonRed, ui.LoadMainScene);
        menu.GetComponentInChildren<UiText>()!.FontSize = 26f;

        // This one instance goes both to the FlaskFluidLook beside the fluid image and to
        // VFXManagerScript. They are connected through it alone, so giving either its own copy
        // would leave the flask cut off from the manager. The fill starts at 0.
        var flaskMaterial = new Material(new Color(120, 200, 255));
        flaskMaterial.SetFloat(VFXManagerScript.FillAmountProperty, 0f);
        ui.cristalCountTxt_ = CristalFlask(world, hud.Transform, flaskMaterial);

        // Shared in the same way between UIManagerScript and the icon's DoorIconLook. A fallen
        // value of 0 goes with the life bar, which starts full.
        var doorMaterial = new Material(new Color(150, 98, 54));
        doorMaterial.SetFloat(UIManagerScript.DoorFallenProperty, 0f);
        ui.doorIconeMat_ = doorMaterial;
        ui.doorLifeBar_ = DoorPanel(world, hud.Transform, doorMaterial);

        // The two results part ways here: the boss mark goes to the UI manager, while the bar
        // waits for the wave manager to be looked up below.
        var (waveBar, bossMark) = WavePanel(world, hud.Transform);
        ui.bossKilledImg_ = bossMark;
        (ui.nextWaveTimeOutImg_, ui.nextWaveTimeOutTxt_) = Countdown(world, hud.Transform);

        // The countdown ring above ends at 84 + 112 = 196, so starting at 205 keeps banners clear
        // of it.
        var annoncementParent = UiFactory.Element(world, "AnnoncementsParent", hud.Transform, UiFactory.Top, new Vector2(0, 205), new Vector2(HudTemplates.BannerSize.X, 300));
        // Banners stack down from the top, each as tall as its message needs.
        UiFactory.Stack(annoncementParent, UiAxis.Vertical, spacing: 6f);
        // The right-hand column is placed by hand: the door panel ends at 20 + 76 = 96, the wave
        // panel runs from 104 to 160, and the quests start at 172. Changing one height means
        // moving what lies below it.
        var quests = UiFactory.Element(world, QuestsPanelName, hud.Transform, UiFactory.TopRight, new Vector2(-20, 172), new Vector2(330, 220));
        UiFactory.Stack(quests, UiAxis.Vertical, spacing: 8f);
        // Makes the item template available under the path that QuestScript defines, so this must
        // run before anything asks the resources for that path.
        world.Resources.Register(QuestScript.ItemTemplatePath, HudTemplates.QuestItemInGame);

        // Parented to the canvas and not to the HUD panel, so the result stays visible when the
        // HUD panel is hidden. It needs the HUD and the unit canvas to exist already, as its
        // script keeps references to both.
        var panel = ResultPanel(world, hudCanvas.Transform, ui, hud, unitCanvas);
        // The script can give its GameObject here because ResultPanel has already attached it to
        // the panel's root.
        ui.gameOverPanel_ = panel.GameObject;
        // Attached once its fields are filled, so code that runs after this point finds them set.
        uiObj.AddComponent(ui);

        // The wave manager is found by its object's name. If the object or its script is absent,
        // the bar is still drawn but nothing is connected to it, and no error is raised.
        var waves = world.Find("Enemy_Waves_Manager")?.GetComponent<EnemyWavesManagerScript>();
        if (waves != null)
        {
            waves.waveProgressImg_ = waveBar;
        }

        var vfxObj = world.CreateObject("VFX_Manager");
        var smoke = world.CreateObject("DoorSmoke_Effect", vfxObj.Transform);
        smoke.Transform.Position = BattlefieldLayout.DoorPosition + new Vector3(0, 0.45f, -0.15f);
        // A single puff that waits to be played. The burst of 18 plus 45 per second over 0.6 s
        // (27) gives about 45 particles, and the last fade out about 1.9 s after the start. Each
        // grows from 0.16 to 0.55 while its opacity falls from 210 to 0.
        var smokeEffect = smoke.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Duration = 0.6f, EmissionRate = 45f, Burst = 18, StartLifetime = 1.3f, StartSpeed = 0.7f,
            StartSize = 0.16f, EndSize = 0.55f, ShapeRadius = 0.35f, Spread = 0.9f,
            StartColor = new Color(150, 146, 140, 210), EndColor = new Color(90, 88, 86, 0),
        });
        var vfx = vfxObj.AddComponent(new VFXManagerScript { fiole_fluide_mat_ = flaskMaterial, smokeDoor_PartEff_ = smokeEffect });

        var annonceObj = world.CreateObject("Annoncement_Manager");
        // Placed on the same object as the announcement script, which receives the alert and boss
        // clips.
        annonceObj.AddComponent(new AudioSource { Volume = 0.8f, Group = "Effects" });
        var annonces = annonceObj.AddComponent(new AnnoncementTextManagerScript
        {
            annoncementUITemplate_ = HudTemplates.AnnonceBanner,
            annoncementParent_ = annoncementParent.Transform,
            alertAudioClip_ = HudSounds.Alert,
            bossAudioClip_ = HudSounds.Boss,
        });

        // A world without a main camera skips both camera helpers, and the rest of the HUD is
        // built all the same.
        var camera = world.MainCamera;
        if (camera != null)
        {
            camera.GameObject.AddComponent(new RenderDepth());
            world.CreateObject("Camera_Capture").AddComponent(new CameraPreviewBugsFix { camera_ = camera });
        }
        AdsContent.Build(world);
        return new Parts(ui, vfx, annonces, panel, unitCanvas, hud);
    }

    /// <summary>
    /// Builds the crystal panel and returns the counter's text, which the UI manager keeps. The
    /// fluid's level is not returned: it is driven through the material.
    /// </summary>
    private static UiText CristalFlask(World world, Transform hud, Material material)
    {
        var panel = UiFactory.Element(world, "CristalPanel", hud, UiFactory.TopLeft, new Vector2(20, 92), new Vector2(210, 120));
        HudTemplates.Raycastless(UiFactory.Image(panel, Palette.PanelDark, 14f));
        var flask = UiFactory.Element(world, "CristalFlask", panel.Transform, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(84, 112));
        // The fluid is created before the glass so that the glass is drawn over it. Both stretch
        // over the same flask area, so their sprites must line up.
        var fluidObj = UiFactory.Stretch(world, "Fluid", flask.Transform);
        var fluid = HudTemplates.Raycastless(UiFactory.Image(fluidObj, Color.White, sprite: HudSprites.FlaskFluid));
        // Vertical filling lets the level rise and fall without resizing the image, which would
        // distort the fluid's shape.
        fluid.FillMethod = FillMethod.Vertical;
        var glass = UiFactory.Stretch(world, "Glass", flask.Transform);
        HudTemplates.Raycastless(UiFactory.Image(glass, Color.White, sprite: HudSprites.FlaskGlass));
        flask.AddComponent(new FlaskFluidLook { material_ = material, fluid_ = fluid });

        var count = UiFactory.Element(world, "CristalCountTxt", panel.Transform, new Vector2(1f, 0.5f), new Vector2(-10, -8), new Vector2(112, 56));
        var text = new UiText { Text = "10/10", FontSize = 40f, Bold = true, Color = Ink, OutlineColor = Outline, Alignment = TextAlignment.Center };
        count.AddComponent(text);
        var label = UiFactory.Element(world, "CristalLabel", panel.Transform, new Vector2(1f, 0.5f), new Vector2(-10, 30), new Vector2(112, 26));
        label.AddComponent(new UiText { Text = "Cristaux", FontSize = 18f, Color = new Color(150, 210, 255) });
        return text;
    }

    /// <summary>
    /// Returns the life bar alone. The icon needs no handle, since its DoorIconLook holds the
    /// material, the image and both door sprites.
    /// </summary>
    private static UiImage DoorPanel(World world, Transform hud, Material material)
    {
        // Right of the ad banner's strip, which runs along the middle of the top or the bottom edge.
        var panel = UiFactory.Element(world, "DoorPanel", hud, UiFactory.TopRight, new Vector2(-20, 20), new Vector2(290, 76));
        HudTemplates.Raycastless(UiFactory.Image(panel, Palette.PanelDark, 14f));
        var icon = UiFactory.Element(world, "DoorIcone", panel.Transform, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(62, 62));
        var image = HudTemplates.Raycastless(UiFactory.Image(icon, Color.White, sprite: HudSprites.DoorIntact));
        icon.AddComponent(new DoorIconLook { material_ = material, icon_ = image, intact_ = HudSprites.DoorIntact, fallen_ = HudSprites.DoorFallen });
        var label = UiFactory.Element(world, "DoorLabel", panel.Transform, UiFactory.TopLeft, new Vector2(80, 8), new Vector2(196, 26));
        label.AddComponent(new UiText { Text = "Porte du fort", FontSize = 20f, Bold = true, Color = Ink, Alignment = TextAlignment.Left });
        var bar = UiFactory.Bar(world, "DoorLifeBar", panel.Transform, UiFactory.BottomLeft, new Vector2(80, -10), new Vector2(196, 24), new Color(226, 58, 52));
        bar.FillAmount = 1f;
        return bar;
    }

    /// <summary>
    /// Returns the progress bar and the bright boss mark, which end up in different managers.
    /// </summary>
    private static (UiImage Bar, UiImage BossMark) WavePanel(World world, Transform hud)
    {
        // Under the door's panel, so that neither the banner's strip nor the far field where the enemies come out is covered.
        var panel = UiFactory.Element(world, "WavePanel", hud, UiFactory.TopRight, new Vector2(-20, 104), new Vector2(290, 56));
        HudTemplates.Raycastless(UiFactory.Image(panel, Palette.PanelDark, 14f));
        var label = UiFactory.Element(world, "WaveLabel", panel.Transform, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(76, 30));
        label.AddComponent(new UiText { Text = "Vagues", FontSize = 20f, Bold = true, Color = Ink, Alignment = TextAlignment.Left });
        // The widths fit a panel of 290: the label ends at 12 + 76 = 88, the bar runs from 90 to
        // 230, and the boss slot starts at 290 - 10 - 44 = 236.
        var bar = UiFactory.Bar(world, "WaveProgressBar", panel.Transform, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(140, 22), new Color(170, 110, 255));
        // A faint copy of the mark, at opacity 40 of 255, that stays visible to show where the
        // boss mark will appear. It must keep the same position and size as the bright one.
        var markBack = UiFactory.Element(world, "BossSlot", panel.Transform, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(44, 44));
        HudTemplates.Raycastless(UiFactory.Image(markBack, new Color(255, 255, 255, 40), sprite: HudSprites.BossMark));
        // Drawn over its dim slot.
        var markObj = UiFactory.Element(world, "BossKilledImg", panel.Transform, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(44, 44));
        var mark = HudTemplates.Raycastless(UiFactory.Image(markObj, Color.White, sprite: HudSprites.BossMark));
        markObj.SetActive(false);
        return (bar, mark);
    }

    /// <summary>
    /// Returns the ring and the number, but not the group that holds them. Code that wants to fade
    /// the whole countdown has to reach the group from one of these.
    /// </summary>
    private static (UiImage Ring, UiText Number) Countdown(World world, Transform hud)
    {
        var group = UiFactory.Element(world, "NextWaveTimeOut", hud, UiFactory.Top, new Vector2(0, 84), new Vector2(112, 112));
        // Hidden by a zero alpha and not by deactivation, so the objects stay active. Raising the
        // alpha shows the disc, ring and number together.
        group.AddComponent(new UiCanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        // A radius of 56 is half the group's 112, which turns the square into a disc.
        HudTemplates.Raycastless(UiFactory.Image(group, new Color(14, 16, 26, 190), 56f));
        var back = UiFactory.Stretch(world, "RingBack", group.Transform, 6f);
        HudTemplates.Raycastless(UiFactory.Image(back, new Color(255, 255, 255, 50), sprite: HudSprites.Ring));
        var ringObj = UiFactory.Stretch(world, "Ring", group.Transform, 6f);
        var ring = HudTemplates.Raycastless(UiFactory.Image(ringObj, new Color(255, 206, 84), sprite: HudSprites.Ring));
        // The ring empties or fills around its centre, over the faint full ring behind it.
        ring.FillMethod = FillMethod.Radial360;
        var numberObj = UiFactory.Stretch(world, "Number", group.Transform);
        var number = new UiText { Text = "", FontSize = 50f, Bold = true, Color = Ink, OutlineColor = Outline };
        numberObj.AddComponent(number);
        return (ring, number);
    }

    /// <summary>
    /// Builds the end-of-battle panel and returns its script, attached to the panel's root and
    /// inactive. The script is created before the card's contents because its fields collect them
    /// and the coins button calls it.
    /// </summary>
    private static UIGameResumePanelScript ResultPanel(World world, Transform canvas, UIManagerScript ui, GameObject hud, GameObject unitCanvas)
    {
        var root = UiFactory.Stretch(world, "GameOverPanel", canvas);
        UiFactory.Image(root, new Color(6, 8, 16, 170));
        var card = UiFactory.Element(world, "ResultCard", root.Transform, UiFactory.Center, new Vector2(0, -20), new Vector2(640, 620));
        UiFactory.Image(card, Palette.PanelDark, 22f);
        // The lines stand one under the other: a line hidden (the bonus) leaves no gap.
        UiFactory.Stack(card, UiAxis.Vertical, spacing: 4f, padding: new UiPadding(20, 26, 20, 170), alignment: UiAlignment.UpperCenter, stretchChildren: false);
        var c = card.Transform;

        var script = new UIGameResumePanelScript
        {
            canvasContainerPanel_ = hud,
            canvasContains_SpaceScreen_Panel = unitCanvas,
            titlePanelTxt_ = Line(world, c, "TitlePanelTxt", 82, "Game Over", 52f, Palette.Gold),
            monsterKilledTxt_ = Line(world, c, "MonsterKilledTxt", 40, "0 Kills", 30f, Ink),
            maxDamagesTxt_ = Line(world, c, "MaxDamagesTxt", 40, "0 dmg", 30f, new Color(255, 150, 120)),
            experiencesTxt_ = Line(world, c, "ExperiencesTxt", 40, "+0 EXP", 30f, new Color(150, 220, 255)),
            experiencesBonusTxt_ = Line(world, c, "ExperiencesBonusTxt", 36, "Bonus +0 EXP", 26f, new Color(120, 255, 160)),
            wavesTxt_ = Line(world, c, "WavesTxt", 36, "0/0 Waves", 28f, Ink),
        };
        // Hidden at the start, so the lines below move up until it is shown. Reading its
        // GameObject works because Line has already attached the text.
        script.experiencesBonusTxt_!.GameObject.SetActive(false);
        script.wavesProgressFillAmmo_ = UiFactory.Bar(world, "WavesProgressFill", c, UiFactory.Top, Vector2.Zero, new Vector2(420, 20), new Color(170, 110, 255));

        // The rewards won stand side by side, centred, whichever of them show.
        var row = UiFactory.Element(world, "Rewards", c, UiFactory.Top, Vector2.Zero, new Vector2(560, 84));
        UiFactory.Stack(row, UiAxis.Horizontal, spacing: 30f, alignment: UiAlignment.MiddleCenter, stretchChildren: false);
        script.bossKilledImg_ = Icon(world, row.Transform, "BossKilledImg", HudSprites.BossMark, new Vector2(72, 72), "Boss");
        script.coinsGroup_ = Icon(world, row.Transform, "CoinsGroup", HudSprites.Coin, new Vector2(56, 56), "+5");
        script.chestObj_ = Icon(world, row.Transform, "ChestObj", HudSprites.Chest, new Vector2(84, 66), "Coffre");

        // The handler is bound to this script instance, so the same instance must be the one
        // attached to the root below.
        var coins = UiFactory.Button(world, "CoinsBtn", c, UiFactory.BottomLeft, new Vector2(30, -26), new Vector2(280, 64),
            "+5 pièces  (pub)", new Color(200, 150, 40), script.CoinsAdsReward);
        var coinsLabel = coins.GetComponentInChildren<UiText>()!;
        coinsLabel.FontSize = 24f;
        // Lets the long caption shrink from 24 down to 16 to fit the button.
        coinsLabel.MinFontSize = 16f;
        // Takes the button out of the card's vertical stack. Without it the stack would place the
        // button as another line, and its corner anchor would be lost.
        coins.GameObject.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        script.coinsBtn_ = coins.GameObject;
        var back = UiFactory.Button(world, "ResultMenuButton", c, UiFactory.BottomRight, new Vector2(-30, -26), new Vector2(240, 64),
            "Menu", Palette.ButtonGreen, ui.LoadMainScene);
        back.GetComponentInChildren<UiText>()!.FontSize = 26f;
        // Left out of the stack for the same reason. The buttons share the bottom edge: 30 + 280 +
        // 240 + 30 = 580 of 640, so 60 remains between them.
        back.GameObject.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        Report.ReportLayout.AddToResultPanel(world, c, root.Transform);

        root.AddComponent(script);
        // Deactivated last, once the contents and the script are in place. The panel stays hidden
        // until something activates its root.
        root.SetActive(false);
        return script;
    }

    /// <summary>
    /// Adds one centred line to the result card and returns its text for the script to fill.
    /// </summary>
    private static UiText Line(World world, Transform card, string name, float height, string text, float size, Color color)
    {
        var obj = UiFactory.Element(world, name, card, UiFactory.Top, Vector2.Zero, new Vector2(600, height));
        // Gives the layout the same 600 by height as the element itself, so the stack reserves the
        // intended space. Keep the two in step.
        UiFactory.Sized(obj, width: 600, height: height);
        // The text may shrink to 70% of its size, for example from 52 to 36.4, so that long values
        // still fit.
        var t = new UiText { Text = text, FontSize = size, Bold = true, Color = color, OutlineColor = Outline, MinFontSize = size * 0.7f };
        obj.AddComponent(t);
        return t;
    }

    /// <summary>
    /// Builds one reward: a picture at the top and a caption at the bottom. The cell is 150 by 84
    /// whatever the picture's size, so captions line up across the row.
    /// </summary>
    private static GameObject Icon(World world, Transform row, string name, Sprite sprite, Vector2 size, string caption)
    {
        var obj = UiFactory.Element(world, name, row, UiFactory.Center, Vector2.Zero, new Vector2(150, 84));
        var pic = UiFactory.Element(world, "Icone", obj.Transform, new Vector2(0.5f, 0f), Vector2.Zero, size);
        var image = HudTemplates.Raycastless(UiFactory.Image(pic, Color.White, sprite: sprite));
        image.PreserveAspect = true;
        var label = UiFactory.Element(world, "Caption", obj.Transform, UiFactory.Bottom, Vector2.Zero, new Vector2(150, 22));
        label.AddComponent(new UiText { Text = caption, FontSize = 18f, Bold = true, Color = Ink });
        // Each reward starts hidden and takes no place in the row. The result script holds the
        // returned object to show it when it was won.
        obj.SetActive(false);
        return obj;
    }
}
