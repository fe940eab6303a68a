/*
 * Starts the game from its loading scene in a headless host and follows one path through the menu:
 * the inventory panel is opened, a chest notification is raised and clicked, and the chest panel
 * must appear above the inventory. Draw order, a raycast and a real tap then confirm it in three
 * independent ways. The host is created inside the test rather than in a constructor, and Dispose
 * releases it before the folder it uses.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Armory;

/// <summary>The chest panel in the real menu: reached from the chest notification whatever panel is open, and on top of it.</summary>
public class MenuChestTests : IDisposable
{
    private readonly TempFolder folder = new();
    private HeadlessHost host = null!;

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private World World => host.World;

    [Fact]
    public void TheChestNotificationOpensThePanelOverAnOpenInventoryAndItsChestTakesTheTaps()
    {
        GameStatics.Reset();
        host = new HeadlessHost(dataFolder: folder.Path);
        GameContent.RegisterScenes(World);
        host.LoadScene(GameContent.LoadingScene);
        // The loading scene moves on by itself, so the test steps up to 600 frames until the menu
        // is the active scene. The menu scripts can only be found after that.
        Assert.True(host.RunUntil(() => World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 600));
        host.RunSeconds(2.2f);
        var primary = World.FindObjectOfType<UIPrimaryManagerScript>()!;
        primary.AgreeTermAndCondition();
        primary.OpenPanel(MenuPanels.IndexOf(MenuPanels.InventoryName));
        host.RunSeconds(0.5f);

        var notifications = World.FindObjectOfType<UINotificationsManagerScript>()!;
        notifications.SetNotification(NotificationType.Chest);
        host.RunFrames(1);
        // Single also asserts that the one SetNotification call produced exactly one entry.
        notifications.entries.Single().invokeBtn_!.Click();
        host.RunFrames(2);

        var chest = World.FindObjectOfType<UIChestManagerSystem>()!;
        Assert.True(chest.uiChestPanel_!.ActiveSelf);
        World.Ui.LayoutNow();
        var body = chest.chestAnim_!.GameObject.Transform.Find("Body")!.GameObject;
        // Drawn after (over) everything of the open panel, and the one thing a press reaches.
        var drawn = World.Ui.DrawList.Select(d => d.Graphic.Transform).ToList();
        var panel = primary.uiPanels_[MenuPanels.IndexOf(MenuPanels.InventoryName)].Transform;
        int lastOfPanel = drawn.FindLastIndex(t => IsUnder(t, panel));
        // Without this check a panel that was not drawn would give -1, and the comparison below
        // would pass for a chest at index 0.
        Assert.True(lastOfPanel >= 0);
        // A higher index in the draw list is drawn later and so lies on top. A body that is not
        // drawn gives -1 and fails here.
        Assert.True(drawn.IndexOf(body.Transform) > lastOfPanel, "the chest is drawn under the open inventory");
        var hit = World.Ui.Raycast(World.Ui.ScreenCenterOf(body.GetComponent<UiRect>()!));
        Assert.Same(body, hit?.GameObject);
        // The count is compared with its value before the tap, so the test holds whatever number
        // of punches a chest needs.
        int before = chest.punchCount;
        host.Tap(World.Ui.ScreenCenterOf(body.GetComponent<UiRect>()!));
        host.RunFrames(1);
        Assert.Equal(before - 1, chest.punchCount);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        // Starts at the transform itself, so the root counts as being under itself, and climbs
        // until the parents run out.
        for (var at = t; at != null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }
        return false;
    }
}
