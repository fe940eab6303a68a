/*
 * Boots a headless game in a temporary folder, builds the armory and inventory content on one
 * canvas, and checks it by reflection, by layout measurement and by simulated input. The
 * constructor only creates the game, so a test must call Start before it touches a panel or
 * script. Start fills the panel fields, after which Script and Named find components and child
 * objects, Tap sends a pointer press through the host, and AssertClean runs the layout check at
 * the listed window sizes. Frames or seconds are run between an action and its assertion so that
 * scripts and animations can react.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Armory;
using FortDefence.Game.Content.Inventory;
using FortDefence.Game.Model;
using FortDefence.Game.Screens.Armory;
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Armory;

/// <summary>
/// The armory and inventory content as the menu builds it, in two content areas of the menu's size on a
/// canvas: every field the scripts read is set, nothing overlaps or overflows at the window sizes the game
/// supports, long lists scroll, and taps on the real buttons reach the rules.
/// </summary>
public class LayoutTests : IDisposable
{
    /// <summary>
    /// Two aspect ratios are covered: 1280x720 and 1920x1080 are both 16:9 at different scales,
    /// while 800x600 is 4:3 and leaves the least width.
    /// </summary>
    private static readonly Vector2[] WindowSizes = { new(1280, 720), new(800, 600), new(1920, 1080) };

    private readonly TempFolder folder = new();
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body switches to the
    /// invariant culture, so Dispose can put the thread's own culture back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly GameStart game;
    private GameObject armoryPanel = null!;
    private GameObject inventoryPanel = null!;
    private GameObject canvas = null!;

    /// <summary>
    /// The culture is fixed before the game exists, so numbers turned into text have the same width
    /// and separators on any machine. The statics are reset first, so values left by an earlier
    /// test do not leak into this game.
    /// </summary>
    public LayoutTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        GameStatics.Reset();
        game = new GameStart(folder.Path);
    }

    public void Dispose()
    {
        // The game goes before the folder it was given, so nothing is still working in the folder
        // when it is removed.
        game.Dispose();
        folder.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    private World World => game.World;

    /// <summary>
    /// The canvas has to be made first because Content parents both panels to it. The inventory is
    /// built and then hidden, which leaves the armory as the visible panel when the two opening
    /// frames run.
    /// </summary>
    private void Start()
    {
        game.Boot();
        World.Build(() =>
        {
            canvas = UiFactory.Canvas(World, "CanvasContains");
            armoryPanel = Content("ArmoryPanel", ArmoryLayout.Build);
            inventoryPanel = Content("InventoryPanel", InventoryLayout.Build);
            inventoryPanel.SetActive(false);
        });
        game.Host.RunFrames(2);
    }

    private GameObject Content(string name, Action<World, Transform> build)
    {
        var panel = UiFactory.Element(World, name, canvas.Transform, UiFactory.Center, new Vector2(0, 40), new Vector2(1000, 520));
        build(World, panel.Transform);
        return panel;
    }

    /// <summary>
    /// Inactive objects are included because the inventory panel starts hidden. The result is
    /// null-forgiving, so a missing script shows up as a null reference in the calling test.
    /// </summary>
    private T Script<T>() where T : Component => World.FindObjectOfType<T>(includeInactive: true)!;

    private void Tap(GameObject element)
    {
        // The layout is brought up to date before the centre is read, otherwise the press could
        // land where the element used to be. The two frames afterwards let the click reach the
        // scripts.
        World.Ui.LayoutNow();
        game.Host.Tap(World.Ui.ScreenCenterOf(element.GetComponent<UiRect>()!));
        game.Host.RunFrames(2);
    }

    private GameObject Named(GameObject root, string path) => root.Transform.Find(path)!.GameObject;

    [Fact]
    public void EverySceneSetFieldOfTheScreensIsSet()
    {
        Start();
        var scripts = new Component[]
        {
            Script<UIArmoryStatsController>(), Script<UIArmoryButtonsController>(), Script<UIArmoryManagerScript>(),
            Script<UIInventoryManagerScript>(), Script<UIChestManagerSystem>(),
        };
        // Reads the public instance fields of the five scripts and keeps those holding null,
        // reported as Type.Field. A value-type field is boxed and so never null, which means a
        // number left at zero is not caught here.
        var unset = scripts
            .SelectMany(s => s.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (s, f)))
            .Where(p => p.f.GetValue(p.s) == null)
            .Select(p => p.s.GetType().Name + "." + p.f.Name);
        Assert.Empty(unset);
        Assert.Equal(4, Script<UIArmoryButtonsController>().buttonsList.Count);
        // The list can hold null items while the field itself is set, so its items are checked
        // separately.
        Assert.All(Script<UIArmoryButtonsController>().previewSpritesList_, t => Assert.NotNull(t));
    }

    [Fact]
    public void NothingOverlapsOrOverflowsOnAnyTabNorWithTheListsFull()
    {
        Start();
        // Three of each catalogue item fills the lists, the worst case for overflow and the one
        // that makes scrolling necessary.
        foreach (var item in game.Inventory.itemsDataBase)
        {
            game.Inventory.AddItemToInventory(item.id_, 3);
        }
        var tabs = Script<UIArmoryButtonsController>();
        var player = game.PlayerState;
        // Large values give long texts: six digits of points, a two-digit level and a big attack
        // bonus must still fit their labels.
        player.upgradePoint = 123456;
        player.colossAbillity.level = 25;
        player.colossAbillity.basic_attack_damage = 50f;
        for (int tab = 0; tab < 4; tab++)
        {
            tabs.OpenPanelWithIndex(tab);
            game.Host.RunFrames(1);
            AssertClean(armoryPanel, $"tab {tab}");
        }

        Script<UIArmoryManagerScript>().OpenUIPreviewInventory();
        game.Host.RunSeconds(0.5f);
        // The list covers the armory: it is checked on its own.
        AssertClean(Named(armoryPanel, ArmoryLayout.ScreenName + "/" + ArmoryLayout.DesenchantPanelName), "disenchant list");

        // The two panels share the same position and size on the canvas, so the armory is hidden
        // before the inventory is measured.
        armoryPanel.SetActive(false);
        inventoryPanel.SetActive(true);
        game.Host.RunFrames(2);
        AssertClean(inventoryPanel, "inventory");
        var lists = Script<UIInventoryManagerScript>();
        // The stack with the longest description is the hardest one for the details panel to fit.
        var longest = game.Inventory.inventory.OrderByDescending(s => s.inventoryItem.description_.Length).First();
        lists.ShowDetails(longest);
        game.Host.RunFrames(1);
        AssertClean(inventoryPanel, "details");

        // The entries sit in a content object whose parent carries the scroll view. A MaxOffset.Y
        // above zero means the content is taller than the view.
        var scroll = lists.itemInventoryContain_!.Parent!.GameObject.GetComponent<UiScrollView>()!;
        World.Ui.LayoutNow();
        Assert.True(scroll.MaxOffset.Y > 0, "a full inventory scrolls");
        Assert.Equal(game.Inventory.inventory.Count, lists.itemInventoryContain_.ChildCount);
    }

    [Fact]
    public void TheChestPanelFitsWithItsItemsShown()
    {
        Start();
        var chest = Script<UIChestManagerSystem>();
        chest.OpenChestPanel();
        // The loop ends only because UIPunchChest lowers punchCount. A change that lets a punch be
        // ignored would make this test hang instead of fail.
        while (chest.punchCount > 0)
        {
            chest.UIPunchChest();
        }
        game.Host.RunSeconds(1f);
        Assert.Equal(3, chest.itemContainsParent_!.ChildCount);
        AssertClean(chest.uiChestPanel_!, "chest");
    }

    private void AssertClean(GameObject root, string what)
    {
        // The same root is measured again for each window size, and the size goes into the message
        // because a layout may fail at just one of them.
        foreach (var size in WindowSizes)
        {
            var problems = UiLayoutCheck.Run(World, size, root);
            Assert.True(problems.Count == 0, $"{what} at {size}:\n{UiLayoutCheck.Describe(problems)}");
        }
    }

    [Fact]
    public void TapsOnTheRealButtonsUpgradeAndOpenTheDisenchantList()
    {
        Start();
        game.Inventory.AddItemToInventory(1, 1);
        game.PlayerState.upgradePoint = 1;
        var screen = Named(armoryPanel, ArmoryLayout.ScreenName);
        // The tab is chosen first because the upgrade goes to the ally type last targeted. The
        // single point then buys 0.025 speed for the gardien and leaves 0 points.
        Tap(Named(screen, "Tab_Gardien"));
        Assert.Equal(AllyType.gardien, Script<UIArmoryStatsController>().allyTypeLastTarget);

        Tap(Named(screen, "Stats/Row_Speed/Upgrade"));
        Assert.Equal(0.025f, game.PlayerState.gardienAbillity.speed, 5);
        Assert.Equal(0, game.PlayerState.upgradePoint);

        Tap(Named(screen, "Desenchant_Slot/Choose_Item"));
        var lists = Script<UIInventoryManagerScript>();
        game.Host.RunSeconds(0.5f);
        var entry = lists.itemDesenchantInventoryContain_!.Children[0].GameObject;
        // The stack is read from the entry before the tap, so the Same check below proves that the
        // tap picked this very stack and not an equal one.
        var stack = entry.GetComponent<UIInventoryDesenchantItemScript>()!.item;
        Tap(entry);
        Assert.Same(stack, Script<UIArmoryManagerScript>().desenchantItem);
        Assert.False(Named(screen, ArmoryLayout.DesenchantPanelName).GetComponent<Animator>()!.GetBool("isOpen"));
    }

    [Fact]
    public void TheChestPanelIsModalAndEscClosesItWithoutOpeningTheChestOnItsWay()
    {
        Start();
        var chest = Script<UIChestManagerSystem>();
        chest.OpenChestPanel();
        game.Host.RunFrames(1);
        Assert.True(World.Ui.Screens.HasModal);
        // The punches run down to zero with no frame in between, so Escape arrives after the last
        // punch but before the chest has given its items.
        while (chest.punchCount > 0)
        {
            chest.UIPunchChest();
        }

        game.Host.PressKey(Key.Escape);
        game.Host.RunSeconds(1.5f);

        Assert.False(chest.uiChestPanel_!.ActiveSelf);
        Assert.False(World.Ui.Screens.HasModal);
        // Still three chests: closing the panel at this moment must not use one up, even after 1.5
        // seconds in which a pending opening could have finished.
        Assert.Equal(3, World.FindObjectOfType<FortDefence.Game.Progress.Inventory.ChestItemSystemManager>()!.chestList.Count);
        // Opening again shows that the Escape close left the panel reusable, and that
        // CloseChestPanel releases the modal state as well.
        chest.OpenChestPanel();
        game.Host.RunFrames(1);
        Assert.True(World.Ui.Screens.HasModal);
        chest.CloseChestPanel();
        game.Host.RunFrames(1);
        Assert.False(World.Ui.Screens.HasModal);
    }

    [Fact]
    public void AFullDisenchantListScrollsWithTheWheelToItsLastEntry()
    {
        Start();
        foreach (var item in game.Inventory.itemsDataBase)
        {
            game.Inventory.AddItemToInventory(item.id_, 2);
        }
        var armory = Script<UIArmoryManagerScript>();
        armory.OpenUIPreviewInventory();
        game.Host.RunSeconds(0.5f);
        var list = Script<UIInventoryManagerScript>().itemDesenchantInventoryContain_!;
        var view = list.Parent!.GameObject.GetComponent<UiScrollView>()!;
        World.Ui.LayoutNow();
        var last = list.Children[^1].GameObject.GetComponent<UiRect>()!;
        // Guards the test itself: if the last entry were visible from the start, the final check
        // would pass without any scrolling.
        Assert.False(view.ViewRect.Contains(last.LayoutRect.Center), "the last entry starts out of view");

        // The pointer is placed over the list before the wheel turns, so the wheel events are
        // aimed at this view.
        game.Host.MovePointer(World.Ui.CanvasToScreen(view.ViewRect.Center));
        // Forty notches are meant to overshoot. The offset must stop at MaxOffset.Y, which shows
        // both that the end is reached and that scrolling is held there.
        for (int i = 0; i < 40; i++)
        {
            game.Host.Wheel(-1f);
            game.Host.RunFrame();
        }
        World.Ui.LayoutNow();
        Assert.Equal(view.MaxOffset.Y, view.Offset.Y, 1);
        Assert.True(view.ViewRect.Contains(last.LayoutRect.Center), "the wheel brings the last entry into view");
    }
}
