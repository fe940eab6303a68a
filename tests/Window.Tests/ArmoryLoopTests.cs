/*
 * Plays the first session of a new player in the game's real window, then checks the save it
 * leaves and starts a battle on it. LayoutOracle first builds the same menu headless at the
 * display's size and returns the centre of each element to press. The test then starts the game,
 * sizes its window to match, and sends pointer presses at those points with fixed pauses between
 * them. Once the game has stopped, ReadBack loads the data folder into a headless host for the
 * assertions. The headless hosts keep their managers in static fields of this process, so those
 * are cleared around each use.
 */
using System.Diagnostics;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Armory;
using FortDefence.Game.Content.Inventory;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens.Armory;
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Spells;

namespace FortDefence.Window.Tests;

/// <summary>
/// A fresh player, with real presses of the pointer on the game's window: the three first-start chests
/// opened, the items looked at in the inventory, every one disenchanted for the minions in the armory,
/// the points of the level gained spent, and then the next battle started on what the run saved.
/// Where to press is read from the game's own layout, built headless at the window's size. With
/// ARMORY_CAPTURES set to a folder, every step is captured there as a PNG.
/// </summary>
public sealed class ArmoryLoopTests : IDisposable
{
    /// <summary>
    /// A new name per test instance, so the player starts without a save and runs cannot meet in
    /// one folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-armory-loop-" + Guid.NewGuid().ToString("N"));
    private readonly string? captures = Environment.GetEnvironmentVariable("ARMORY_CAPTURES");
    /// <summary>
    /// Stays null until StartGame, so Dispose also works when the test stops before that.
    /// </summary>
    private RunningGame? game;
    private string window = "";
    /// <summary>
    /// Number of the last capture, put in front of the file names so that they sort in the order of
    /// the run.
    /// </summary>
    private int step;

    /// <summary>
    /// The game goes first, since it writes to the folder that is deleted afterwards.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        ResetGameStatics();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was saved.
        }
    }

    [Fact]
    public void AFreshPlayerOpensTheChestsDisenchantsForTheMinionsSpendsThePointsAndTheNextBattleStarts()
    {
        GameProcess.RequireDisplay();
        Xdo.Require();
        var screen = DisplaySize();
        var at = LayoutOracle.At(screen);
        StartGame();

        Capture("menu-terms");
        Press(at["accept"]);
        Capture("menu-new-chest-x3");

        // One round per gift chest: the notification opens the panel, three taps open the chest,
        // and the wait after them lets the opening finish before the close button is pressed. Each
        // round finds the next chest's notification at the same place.
        for (int chest = 1; chest <= 3; chest++)
        {
            Press(at["notification"]);
            Capture($"chest{chest}-closed");
            for (int tap = 0; tap < 3; tap++)
            {
                Press(at["chest"], pause: 0.3);
            }
            Thread.Sleep(1300);
            Capture($"chest{chest}-opened");
            Press(at["chest-close"]);
        }
        Capture("menu-no-chest-left");

        // The oracle lets an opened panel run for 0.6 s before it measures, so the pause here is
        // longer than that; an earlier press could miss an element still on its way.
        Press(at["bar-inventory"], pause: 0.8);
        Capture("inventory");
        Press(at["inventory-first"]);
        Capture("inventory-details");
        Press(at["close-inventory"], pause: 0.6);

        Press(at["bar-armory"], pause: 0.8);
        Capture("armory-miner");
        Press(at["tab-minion"]);
        Capture("armory-minion");
        // Each round opens the list, picks its first entry, and disenchants and confirms it. The
        // same point serves all nine rounds because a used-up item leaves the list and the next
        // one moves to the front. Just the first round is captured; a null name captures nothing.
        for (int i = 0; i < 9; i++)
        {
            Press(at["choose"], pause: 0.6);
            Capture(i == 0 ? "disenchant-list" : null);
            Press(at["first-entry"]);
            Capture(i == 0 ? "disenchant-slot" : null);
            Press(at["disenchant"]);
            Capture(i == 0 ? "disenchant-confirm" : null);
            Press(at["yes"], pause: 0.6);
        }
        Capture("armory-after-disenchants");
        // Four presses, so at most four points are spent. The points check after the read-back
        // counts on this number.
        Press(at["power"]);
        Press(at["power"]);
        Press(at["speed"]);
        Press(at["speed"]);
        Capture("armory-points-spent");
        // Saves land a moment after each change.
        Thread.Sleep(1500);
        // The game has to be gone before its folder is read, or the read-back could meet a save
        // still being written.
        StopGame();

        var saved = ReadBack();
        Assert.Empty(saved.Chests);
        // Slots with quantity 0 are accepted; what matters is that no copy that can be
        // disenchanted is left.
        Assert.DoesNotContain(saved.Inventory, s => s.inventoryItem.canDesenchanting_ && s.quantity > 0);
        var minion = saved.Minion;
        Assert.True(minion.level >= 2, $"the minions reached level {minion.level} only");
        // Two points for each level above the first. At level 2 that is 2 earned, both spent, 0
        // left; at level 4 it is 6 earned, 4 spent, 2 left.
        int earned = 2 * (minion.level - 1);
        Assert.Equal(earned - Math.Min(earned, 4), saved.Points);
        // Two points on power and the level-up bonus: at least 0.5 + 0.5 + 1.25.
        Assert.True(minion.basic_attack_damage >= 2.25f - 1e-4f, $"power bonus {minion.basic_attack_damage}");
        Assert.True(minion.speed >= 0.04625f + 0.025f - 1e-4f, $"speed bonus {minion.speed}");

        // Runs on the folder the session saved, so the battle starts with the upgraded minions.
        // Without a captures folder the screenshot goes into the data folder and is deleted with
        // it.
        var battle = GameProcess.Run(["--data-dir", folder, "--seed", "1", "--scene", "2", "--frames", "240", "--screenshot", CapturePath("next-battle") ?? Path.Combine(folder, "battle.png")]);
        Assert.True(battle.ExitCode == 0, battle.StandardError);
        Assert.DoesNotContain(battle.ErrorLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ the game's window

    private void StartGame()
    {
        game = new RunningGame(["--data-dir", folder, "--seed", "1"]);
        // The log line is the sign that the menu is up; on a timeout the whole log becomes the
        // failure message.
        Assert.True(game.WaitFor("Scene \"MainMenu\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        // With --sync the search waits until a window of that exact name exists. Its output has
        // one id per line, and the first is used.
        window = Xdo.Run("search", "--sync", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var (w, h) = DisplaySize();
        // The window must cover the display from its top left corner, as the oracle's points are
        // for a window of just that size.
        Xdo.Run("windowmove", window, "0", "0");
        Xdo.Run("windowsize", window, ((int)w).ToString(), ((int)h).ToString());
        // The loading bar's end, the ad banner, and the first layout at the new size.
        Thread.Sleep(3000);
    }

    private void StopGame() => game!.Stop();

    /// <summary>
    /// Presses and releases the left button at a point in window pixels, then waits the given
    /// seconds for the game to react. The log is searched before the press, so an error caused by
    /// one press fails the test at the next.
    /// </summary>
    private void Press(Vector2 point, double pause = 0.45)
    {
        // A component that throws is logged as an error line and the frame goes on: the run must have none.
        Assert.DoesNotContain(game!.Log.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        string x = ((int)MathF.Round(point.X)).ToString(), y = ((int)MathF.Round(point.Y)).ToString();
        Xdo.Run("mousemove", "--window", window, x, y);
        Thread.Sleep(120);
        // Down and up are sent apart, so the button stays held across several frames and a game
        // that reads the pointer once per frame can see it.
        Xdo.Run("mousedown", "1");
        Thread.Sleep(110);
        Xdo.Run("mouseup", "1");
        Thread.Sleep(TimeSpan.FromSeconds(pause));
    }

    private void Capture(string? name)
    {
        var path = name == null ? null : CapturePath(name);
        if (path != null)
        {
            Run("import", "-window", "root", path);
        }
    }

    /// <summary>
    /// Not a plain getter: it creates the folder and takes the next number, so call it once per
    /// picture. The first call with "menu-terms" gives 01-menu-terms.png. It returns null, and
    /// counts nothing, when captures are off.
    /// </summary>
    private string? CapturePath(string name)
    {
        if (string.IsNullOrEmpty(captures))
        {
            return null;
        }
        Directory.CreateDirectory(captures);
        return Path.Combine(captures, $"{++step:00}-{name}.png");
    }

    /// <summary>
    /// The tool prints width and height with a space between, so "1280 720" becomes (1280, 720).
    /// </summary>
    private static (float W, float H) DisplaySize()
    {
        var parts = Xdo.Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (float.Parse(parts[0]), float.Parse(parts[1]));
    }

    /// <summary>
    /// Runs a tool to its end and returns its trimmed output. A tool that is not installed, or that
    /// exits with another code than 0, fails the test with a message naming it.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail($"{tool} is needed to capture the window's steps (apt-get install imagemagick)");
            return "";
        }
        using (process)
        {
            string output = process!.StandardOutput.ReadToEnd();
            process.WaitForExit(30_000);
            Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
            return output.Trim();
        }
    }

    // ------------------------------------------------------------------ what the run saved

    private sealed record Saved(Abillity Minion, int Points, List<ItemInventoryHandler> Inventory, List<ChestItemHandler> Chests);

    /// <summary>
    /// Loads the save through the game's own managers instead of parsing the file. The statics are
    /// cleared first so that the new host's managers take their place, and the state is read after
    /// start-up reports that it is done. The lists are copied because the host is disposed on
    /// return.
    /// </summary>
    private Saved ReadBack()
    {
        ResetGameStatics();
        using var host = new HeadlessHost(seed: 1, dataFolder: folder);
        PersistentManagers.Build(host.World);
        Assert.True(host.RunUntil(() => PlayerStateManagerScript.playerStateManager_?.isStartUpDone == true, 600));
        var player = PlayerStateManagerScript.playerStateManager_!;
        var inventory = InventorySystemManager.inventoryManager_!.inventory.ToList();
        var chests = host.World.FindObjectOfType<ChestItemSystemManager>()!.chestList.ToList();
        return new Saved(player.minionAbillity, player.upgradePoint, inventory, chests);
    }

    /// <summary>
    /// These fields outlive the host that filled them; left set, they would hand the next host
    /// objects of a world already disposed. A new manager with a static instance needs a line here.
    /// </summary>
    internal static void ResetGameStatics()
    {
        PlayerStateManagerScript.ResetStatics();
        InventorySystemManager.inventoryManager_ = null;
        QuestsManagerScript.questManager_ = null;
        GameEventsManagerScript.gameEventsManager_ = null;
        UIAdvancedNotificationManagerScript.ResetStatics();
        UIPreviewSpellScript.ResetStatics();
    }
}

/// <summary>
/// Where the loop presses, in window pixels: the menu built headless at the window's size, with each
/// screen shown in turn so that its elements are laid out where the window shows them.
/// </summary>
internal static class LayoutOracle
{
    /// <summary>
    /// Walks through the menu in one host and notes where each element lies while its screen is
    /// shown. The steps depend on each other: a panel must be open, and have had its frames, before
    /// its parts are measured.
    /// </summary>
    public static Dictionary<string, Vector2> At((float W, float H) size)
    {
        ArmoryLoopTests.ResetGameStatics();
        var at = new Dictionary<string, Vector2>();
        using var host = new HeadlessHost(seed: 1);
        var world = host.World;
        // Set before any scene loads, so the menu is laid out for the window's size from the
        // start.
        world.ScreenSize = new Vector2(size.W, size.H);
        GameContent.RegisterScenes(world);
        host.LoadScene(GameContent.LoadingScene);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == GameContent.MenuScene, 2000));
        host.RunFrames(10);

        // Forces a layout first, as a position read after a change could be that of the frame
        // before.
        Vector2 Center(GameObject obj)
        {
            world.Ui.LayoutNow();
            return world.Ui.ScreenCenterOf(obj.GetComponent<UiRect>()!);
        }
        // A renamed element fails here with its name, not later as a null reference.
        GameObject Named(string name) => FindNamed(world, name) ?? throw new InvalidOperationException("no " + name + " in the menu");

        at["accept"] = Center(Named("AcceptButton"));
        var notifications = world.FindObjectOfType<UINotificationsManagerScript>()!;
        // A chest notification has to be showing, as the button measured below belongs to the
        // first entry.
        notifications.SetNotification(NotificationType.Chest);
        host.RunFrames(2);
        at["notification"] = Center(notifications.entries[0].invokeBtn_!.GameObject);
        at["bar-inventory"] = Center(Named(MenuPanels.InventoryName + "Button"));
        at["bar-armory"] = Center(Named(MenuPanels.ArmoryName + "Button"));

        var chest = world.FindObjectOfType<UIChestManagerSystem>(includeInactive: true)!;
        chest.OpenChestPanel();
        host.RunFrames(2);
        at["chest"] = Center(chest.chestAnim_!.GameObject.Transform.Find("Body")!.GameObject);
        at["chest-close"] = Center(chest.uiChestPanel_!.Transform.Find("Chest_Window/Close")!.GameObject);
        chest.CloseChestPanel();

        var primary = world.FindObjectOfType<UIPrimaryManagerScript>()!;
        // The lists need at least one item, or there would be no first child to measure here and
        // in the disenchant list further down.
        InventorySystemManager.inventoryManager_!.AddItemToInventory(1, 2);
        primary.OpenPanel(MenuPanels.IndexOf(MenuPanels.InventoryName));
        host.RunSeconds(0.6f);
        var lists = world.FindObjectOfType<UIInventoryManagerScript>(includeInactive: true)!;
        at["inventory-first"] = Center(lists.itemInventoryContain_!.Children[0].GameObject);
        at["close-inventory"] = Center(primary.uiPanels_[MenuPanels.IndexOf(MenuPanels.InventoryName)].Transform.Find("Frame/CloseButton")!.GameObject);

        primary.OpenPanel(MenuPanels.IndexOf(MenuPanels.ArmoryName));
        host.RunSeconds(0.6f);
        var screen = Named(ArmoryLayout.ScreenName).Transform;
        at["tab-minion"] = Center(screen.Find("Tab_Minion")!.GameObject);
        at["choose"] = Center(screen.Find("Desenchant_Slot/Choose_Item")!.GameObject);
        at["disenchant"] = Center(screen.Find("Desenchant_Slot/Desenchant_Button")!.GameObject);
        // The minion tab is selected before the upgrade buttons are measured, because the run
        // presses them on that tab.
        screen.GameObject.GetComponent<UIArmoryButtonsController>()!.OpenPanelWithIndex((int)AllyType.minion);
        host.RunFrames(2);
        at["power"] = Center(screen.Find("Stats/Row_Power/Upgrade")!.GameObject);
        at["speed"] = Center(screen.Find("Stats/Row_Speed/Upgrade")!.GameObject);
        var armory = screen.GameObject.GetComponent<UIArmoryManagerScript>()!;
        armory.OpenUIPreviewInventory();
        host.RunSeconds(0.6f);
        at["first-entry"] = Center(lists.itemDesenchantInventoryContain_!.Children[0].GameObject);
        armory.CloseUIPreviewInventory();

        var box = world.FindObjectOfType<UIAdvancedNotificationManagerScript>(includeInactive: true)!;
        // Shown just to be measured; yes is not pressed here, so no callbacks are given.
        box.SetMessageBox("?", null, null);
        host.RunFrames(2);
        at["yes"] = Center(box.yesBtn_!.GameObject);
        ArmoryLoopTests.ResetGameStatics();
        return at;
    }

    /// <summary>
    /// Looks through inactive objects too, as most screens are hidden at a given moment. The first
    /// match wins, and null means that there is none.
    /// </summary>
    private static GameObject? FindNamed(World world, string name) =>
        world.FindObjectsOfType<UiRect>(includeInactive: true).Select(r => r.GameObject).FirstOrDefault(o => o.Name == name);
}
