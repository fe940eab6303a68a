/*
 * Builds a bare object tree for the armory, inventory, chest and message scripts on top of a
 * started game, so tests can call the scripts directly without the real layouts. The order of use
 * is construct, optionally AddItem, then Start, which boots the managers, runs BuildScreens and
 * steps the first frames. The script properties are null until Start has run. Effects and Sounds
 * collect the particle systems and audio sources by the name they were built with, and static
 * templates supply the list entries.
 */
using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Armory;
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Armory;

/// <summary>
/// A started game (the persistent managers, the real item catalogue, the first-start chests) with the
/// armory, the inventory lists and the chest panel wired as plainly as possible: every field the scripts
/// read is set, nothing else. Items of test-chosen worth can be added to the catalogue before the start.
/// </summary>
internal sealed class ScreensWorld : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, because the game is given this folder's path.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ScreensWorld()
    {
        // Statics and culture are settled before the game is created, so its code starts from
        // clean values and formats numbers the same way on any machine.
        GameStatics.Reset();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Game = new GameStart(folder.Path);
    }

    public GameStart Game { get; }
    public World World => Game.World;
    public PlayerStateManagerScript Player => Game.PlayerState;
    public InventorySystemManager Inventory => Game.Inventory;

    public UIArmoryStatsController Stats { get; private set; } = null!;
    public UIArmoryButtonsController Tabs { get; private set; } = null!;
    public UIArmoryManagerScript Armory { get; private set; } = null!;
    public UIInventoryManagerScript Lists { get; private set; } = null!;
    public UIChestManagerSystem ChestPanel { get; private set; } = null!;
    public UIAdvancedNotificationManagerScript Box { get; private set; } = null!;
    public UINotificationsManagerScript Notifications { get; private set; } = null!;
    public GameObject ArmoryScreen { get; private set; } = null!;
    public GameObject InventoryScreen { get; private set; } = null!;
    public GameObject DesenchantPanel { get; private set; } = null!;
    /// <summary>
    /// Keyed by the name passed to Effect, such as "levelUp" or "attackSpeed". Renaming one in
    /// BuildScreens breaks the tests that look it up.
    /// </summary>
    public Dictionary<string, ParticleSystem> Effects { get; } = new();
    public Dictionary<string, AudioSource> Sounds { get; } = new();

    /// <summary>A catalogue item of its own id, name and worth; register before <see cref="Start"/>.</summary>
    public InventoryItemScript AddItem(int id, string name, float experience, bool canDesenchant = true)
    {
        var item = new InventoryItemScript { id_ = id, name_ = name, description_ = name + " described", experience_ = experience, canDesenchanting_ = canDesenchant };
        // The resource path is made from the name and not the id, so two test items need different
        // names as well as different ids.
        World.Resources.Register(ChestModels.ItemsFolder + "/" + name, item);
        return item;
    }

    /// <summary>Boots the managers, builds the screens (all shown) and runs their first frames.</summary>
    public ScreensWorld Start()
    {
        // The managers are booted before the screens are built, so they already exist when the
        // screen scripts take their first frames. Returning the instance lets a test chain the
        // call.
        Game.Boot();
        World.Build(BuildScreens);
        Run();
        return this;
    }

    public void Run(int frames = 2) => Game.Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Game.Host.RunSeconds(seconds);

    public ItemInventoryHandler Hold(int id, int quantity)
    {
        // The id has to be in the catalogue. The stack is looked up after the add, so the caller
        // gets the inventory's own handler and can compare it by reference with what an entry
        // shows.
        Inventory.AddItemToInventory(id, quantity);
        return Inventory.GetInventoryItem(id, out _)!;
    }

    /// <summary>
    /// The templates are static and shared by the worlds of different tests, so the builder must
    /// reach its world through obj and not capture one. The object initialiser runs before
    /// AddComponent, so the script's fields are set by the time it is attached.
    /// </summary>
    public static readonly ObjectTemplate InventoryEntry = new("InventoryEntry", obj =>
    {
        obj.AddComponent(new UIInventoryItemScript { titleTxt_ = TextUnder(obj, "Title"), iconeImg_ = ImageUnder(obj, "Icon"), quantityTxt_ = TextUnder(obj, "Quantity") });
    });

    public static readonly ObjectTemplate DesenchantEntry = new("DesenchantEntry", obj =>
    {
        obj.AddComponent(new UIInventoryDesenchantItemScript { titleTxt_ = TextUnder(obj, "Title"), iconeImg_ = ImageUnder(obj, "Icon"), expTxt_ = TextUnder(obj, "Exp") });
    });

    private static UiText TextUnder(GameObject obj, string name) => obj.World.CreateObject(name, obj.Transform).AddComponent(new UiText());

    private static UiImage ImageUnder(GameObject obj, string name) => obj.World.CreateObject(name, obj.Transform).AddComponent(new UiImage());

    private GameObject Obj(string name, Transform? parent = null) => World.CreateObject(name, parent);

    private UiText Text(string name, Transform parent) => Obj(name, parent).AddComponent(new UiText());

    /// <summary>
    /// The fill starts at -1, a value no real bar shows, so a bar the scripts did not write can be
    /// told from one they set to 0.
    /// </summary>
    private UiImage Fill(string name, Transform parent) => Obj(name, parent).AddComponent(new UiImage { FillAmount = -1f });

    /// <summary>
    /// The assignment stores the effect in the dictionary and also yields it for the script's
    /// field. PlayOnAwake is off, so an effect seen playing was started by a script.
    /// </summary>
    private ParticleSystem Effect(string name, Transform parent) =>
        Effects[name] = Obj(name, parent).AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = false });

    /// <summary>
    /// Recorded by name in the same way as the effects. The clip is an array of zeros, so it is
    /// silent but still has a length to play.
    /// </summary>
    private AudioSource Sound(string name, Transform parent) =>
        Sounds[name] = Obj(name, parent).AddComponent(new AudioSource { Clip = new AudioClip(name, new float[2205]) });

    public static readonly ObjectTemplate NotificationEntry = new("NotificationEntry", obj =>
    {
        obj.AddComponent(new UINotificationItemScript { titleTxt_ = TextUnder(obj, "Title"), quantityTxt_ = TextUnder(obj, "Quantity"), invokeBtn_ = obj.AddComponent(new UiButton()) });
    });

    private void BuildScreens()
    {
        var popup = Obj("MessageBox");
        // The script sits on its own object, outside the popup it controls, so hiding the popup
        // does not deactivate the script with it.
        Box = Obj("Notifications").AddComponent(new UIAdvancedNotificationManagerScript
        {
            popupPanel_ = popup,
            messageTxt_ = Text("Message", popup.Transform),
            yesBtn_ = Obj("Yes", popup.Transform).AddComponent(new UiButton()),
            noBtn_ = Obj("No", popup.Transform).AddComponent(new UiButton()),
        });
        // Hidden once its children are wired, so the box starts closed as it would before any
        // question is asked.
        popup.SetActive(false);
        Notifications = Obj("NotificationList").AddComponent(new UINotificationsManagerScript
        {
            notificationItemTemplate_ = NotificationEntry,
            notificationsParent_ = Obj("NotificationEntries").Transform,
        });

        InventoryScreen = Obj("Inventory");
        var inventoryList = Obj("InventoryList", InventoryScreen.Transform);
        var details = Obj("Details", InventoryScreen.Transform);
        // The experience text is a child of this line, and the line itself is passed as
        // previewExpContain_, so hiding it hides the number too.
        var expLine = Obj("ExpLine", details.Transform);
        var noSelection = Obj("NoSelection", InventoryScreen.Transform);

        ArmoryScreen = Obj("Armory");
        var t = ArmoryScreen.Transform;
        DesenchantPanel = Obj("DesenchantPanel", t);
        DesenchantPanel.AddComponent(new Animator());
        // The disenchant list lives under the armory's panel, yet the script on the inventory
        // screen fills it. Both containers therefore have to exist before that script is created.
        var desenchantList = Obj("DesenchantList", DesenchantPanel.Transform);

        Lists = InventoryScreen.AddComponent(new UIInventoryManagerScript
        {
            uiItemInventory_ = InventoryEntry,
            itemInventoryContain_ = inventoryList.Transform,
            uiItemDesenchantInventory_ = DesenchantEntry,
            itemDesenchantInventoryContain_ = desenchantList.Transform,
            uiInformationPanel_ = details,
            uiNoSelectionTxt_ = noSelection,
            previewItemImage_ = Obj("DetailIcon", details.Transform).AddComponent(new UiImage()),
            previewItemTitleTxt_ = Text("DetailTitle", details.Transform),
            previewItemDescriptionTxt_ = Text("DetailDescription", details.Transform),
            previewItemEXPTxt_ = Text("DetailExp", expLine.Transform),
            previewExpContain_ = expLine,
        });

        Stats = ArmoryScreen.AddComponent(new UIArmoryStatsController
        {
            initialPowerFillAmmo_ = Fill("PowerBase", t),
            initialAttackSpeedFillAmmo_ = Fill("AttackBase", t),
            initialSpeedFillAmmo_ = Fill("SpeedBase", t),
            initialResistanceFillAmmo_ = Fill("ResistanceBase", t),
            bonusPowerFillAmmo_ = Fill("PowerBonus", t),
            bonusAttackSpeedFillAmmo_ = Fill("AttackBonus", t),
            bonusSpeedFillAmmo_ = Fill("SpeedBonus", t),
            bonusResistanceFillAmmo_ = Fill("ResistanceBonus", t),
            experienceFillAmmo_ = Fill("Experience", t),
            powerBonusTxt_ = Text("PowerText", t),
            attackSpeedBonusTxt_ = Text("AttackText", t),
            speedBonusTxt_ = Text("SpeedText", t),
            resistanceBonusTxt_ = Text("ResistanceText", t),
            experienceProgressTxt_ = Text("ExperienceText", t),
            currentLevelTxt_ = Text("LevelText", t),
            upgradeTxt_ = Text("PointsText", t),
            levelUpPartEff_ = Effect("levelUp", t),
            onLevelSfx_ = Sound("level", t),
        });

        var slotIcon = Obj("SlotIcon", t).AddComponent(new UiImage());
        // The slot shows no icon until an item is chosen, so the image is hidden before the armory
        // script receives it.
        slotIcon.GameObject.SetActive(false);
        Armory = ArmoryScreen.AddComponent(new UIArmoryManagerScript
        {
            previewDesenchantInventoryPanel_ = DesenchantPanel,
            onUpgradeSfx_ = Sound("upgrade", t),
            onDesenchentSfx_ = Sound("desenchant", t),
            powerUpgradePartEff_ = Effect("power", t),
            attackSpeedUpgradePartEff_ = Effect("attackSpeed", t),
            speedUpgradePartEff_ = Effect("speed", t),
            resistanceUpgradePartEff_ = Effect("resistance", t),
            dezIconeImg_ = slotIcon,
            dezExpTxt_ = Text("SlotExp", t),
            dezPartEff_ = Effect("slot", t),
            hightLightItemToEXPObj_ = Obj("HintConfirm", t),
            hightLightOpenDezInventoryObj_ = Obj("HintOpen", t),
            dezButton_ = Obj("DezButton", t).AddComponent(new UiButton()),
        });

        var tabs = new List<GameObject>();
        // Four tabs, one for each index that OpenPanelWithIndex is called with. Tests cast
        // AllyType to that index, so the order of the list matters. Each tab carries its own
        // Animator.
        for (int i = 0; i < 4; i++)
        {
            var tab = Obj("Tab" + i, t);
            tab.AddComponent(new Animator());
            tabs.Add(tab);
        }
        Tabs = ArmoryScreen.AddComponent(new UIArmoryButtonsController
        {
            characterPreviewCam_ = Obj("PreviewCamera", t),
            powerPanel_ = Obj("PowerRow", t),
            attackSpeedPanel_ = Obj("AttackRow", t),
            speedPanel_ = Obj("SpeedRow", t),
            resistancePanel_ = Obj("ResistanceRow", t),
            mineurCharacterPreview_ = Obj("MinerModel", t),
            minionCharacterPreview_ = Obj("MinionModel", t),
            gardienCharacterPreview_ = Obj("GuardianModel", t),
            colossCharacterPreview_ = Obj("TitanModel", t),
            buttonsList = tabs,
        });

        var chestPanel = Obj("ChestPanel");
        var chest = Obj("Chest", chestPanel.Transform);
        // Kept outside the chest panel, so the script stays active while the panel is closed. The
        // items it shows reuse the inventory entry template.
        ChestPanel = Obj("ChestSystem").AddComponent(new UIChestManagerSystem
        {
            uiChestPanel_ = chestPanel,
            chestAnim_ = chest.AddComponent(new Animator()),
            onOpen_PartEff = Effect("chestBurst", chestPanel.Transform),
            uiItemChest_ = InventoryEntry,
            itemContainsParent_ = Obj("ChestItems", chestPanel.Transform).Transform,
        });
        // Closed at the start; a test opens it through the script.
        chestPanel.SetActive(false);
    }

    /// <summary>
    /// Looks at direct children only and keeps their order. A child without the component gives a
    /// null item in the list, and a null container throws.
    /// </summary>
    public static List<T> Entries<T>(Transform? container) where T : Component =>
        container!.Children.Select(c => c.GameObject.GetComponent<T>()!).ToList();

    public void Dispose()
    {
        // The game is disposed before its folder, and the culture is restored last so that later
        // tests on this thread see the one they started with.
        Game.Dispose();
        folder.Dispose();
        CultureInfo.CurrentCulture = culture;
    }
}
