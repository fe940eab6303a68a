using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Menu;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.QuestScreens;

/// <summary>
/// A started game with a menu canvas holding one panel content area, the message box, a pop-up
/// container and the player panel's coin text; a test builds the screen it needs into the content.
/// </summary>
internal sealed class MenuScreensWorld : IDisposable
{
    private readonly MenuFixture menu;

    public MenuScreensWorld(TempFolder? sharedFolder = null, bool notifications = true)
    {
        menu = new MenuFixture(sharedFolder: sharedFolder);
        var canvas = UiFactory.Canvas(World, "CanvasContains");
        // The content area the menu gives a panel.
        Content = UiFactory.Element(World, "Content", canvas.Transform, UiFactory.Center, new Vector2(0, 40), ContentSize).Transform;
        var box = World.CreateObject("MessageBox", canvas.Transform);
        Yes = box.AddComponentChild<UiButton>("Yes");
        No = box.AddComponentChild<UiButton>("No");
        Message = box.AddComponentChild<UiText>("Message");
        box.SetActive(false);
        Popups = World.CreateObject("Popups", canvas.Transform).Transform;
        if (notifications)
        {
            Notifications = World.CreateObject("Notifications").AddComponent(new UIAdvancedNotificationManagerScript
            {
                popupPanel_ = box,
                yesBtn_ = Yes,
                noBtn_ = No,
                messageTxt_ = Message,
                uiAdvancedNotificationItem_ = Popup,
                uiInstanceParent_ = Popups,
                profilExcObj_ = World.CreateObject("ProfileMark"),
            });
            Notifications.profilExcObj_!.SetActive(false);
        }
        Coins = World.CreateObject("Coins", canvas.Transform).AddComponent(new UiText());
        PlayerPanel = World.CreateObject("PlayerPanel").AddComponent(new UIPlayerInformationScript { playerCoinsTxt_ = Coins });
    }

    public static readonly Vector2 ContentSize = new(1000, 520);

    public static readonly Vector2[] WindowSizes = { new(1280, 720), new(800, 600) };

    /// <summary>What a player would see as broken in the content area, at each window size the game supports.</summary>
    public string LayoutProblems()
    {
        RunFrames(1);
        return string.Concat(WindowSizes.Select(size =>
            UiLayoutCheck.Describe(UiLayoutCheck.Run(World, size, Content.GameObject))));
    }

    private static readonly ObjectTemplate Popup = new("Popup", obj =>
    {
        obj.AddComponent(new UIAdvancedNotificationScript
        {
            bannerTitleTxt_ = obj.AddComponentChild<UiText>("Banner"),
            itemTitleTxt_ = obj.AddComponentChild<UiText>("Item"),
        });
    });

    public World World => menu.World;
    public GameStart Game => menu.Game;
    public Transform Content { get; }
    public UiButton Yes { get; }
    public UiButton No { get; }
    public UiText Message { get; }
    public Transform Popups { get; }
    public UiText Coins { get; }
    public UIAdvancedNotificationManagerScript? Notifications { get; }
    public UIPlayerInformationScript PlayerPanel { get; }

    public PlayerStateManagerScript Player => Game.PlayerState;
    public InventorySystemManager Inventory => Game.Inventory;
    public QuestsManagerScript Quests => Game.Quests;
    public ManualClock Clock => menu.Host.Clock;

    public void RunFrames(int count) => menu.Host.RunFrames(count);
    public void RunSeconds(float seconds) => menu.Host.RunSeconds(seconds);

    /// <summary>The banners and item names of the pop-ups shown now.</summary>
    public List<(string Banner, string Item)> PopupTexts() => Popups.Children
        .Where(c => !c.GameObject.IsDestroyed)
        .Select(c => c.GameObject.GetComponent<UIAdvancedNotificationScript>()!)
        .Select(p => (p.bannerTitleTxt_!.Text, p.itemTitleTxt_!.Text))
        .ToList();

    /// <summary>Sets the player's coins, tier level and stars as a test needs them, and saves.</summary>
    public void SetPlayer(int coins, int tierLevel = 1, int stars = 0, bool unlocked = false)
    {
        var info = Player.playerInformation;
        info.SubCoins(info.coinsCount);
        info.AddCoins(coins);
        info.AddTierLevel(tierLevel - info.tierLevel);
        info.AddTierStars(stars - info.tierStarsCount);
        Player.UpdatePlayerBattlePass(unlocked);
    }

    public void Dispose() => menu.Dispose();
}

internal static class ChildExtensions
{
    /// <summary>A child object holding one new component of that type.</summary>
    public static T AddComponentChild<T>(this GameObject parent, string name) where T : Component, new() =>
        parent.World.CreateObject(name, parent.Transform).AddComponent<T>();
}
