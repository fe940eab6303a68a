/*
 * Plays four sessions in a row, each a start of the game on one shared temporary folder, at 0, 1,
 * 2 and 26 hours after FirstDay. A Session boots a headless host from the loading scene to the
 * menu, and the test then acts mainly through Tap, which Open and Close build on. Results are read
 * from the managers' static fields and from the screen objects. Because those fields belong to the
 * process, one session must be disposed before the next starts, and progress passes between them
 * through the folder.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.BattlePass;
using FortDefence.Game.Content.Quests;
using FortDefence.Game.Content.Store;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Screens.Quests;
using FortDefence.Game.Screens.Store;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.QuestScreens;

/// <summary>
/// The whole loop through the real scenes with taps where the player would tap, one start of the
/// game per step on the same data folder, so each step begins by reading back what the last one saved.
/// </summary>
public class QuestLoopTests
{
    /// <summary>
    /// The first quests are drawn at this moment; the last session starts 26 hours later, past the
    /// 24 hours after which they are drawn again.
    /// </summary>
    private static readonly DateTime FirstDay = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// One run of the game, from boot to dispose; two must not be alive at once, as Player, Quests
    /// and Inventory read static fields that both would share.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public Session(string folder, DateTime now)
        {
            // Runs before the host exists, so that the new managers do not meet state left in
            // static fields by an earlier test.
            ResetStatics();
            Host = new HeadlessHost(dataFolder: folder, now: now);
            GameContent.RegisterScenes(Host.World);
            Host.LoadScene(GameContent.LoadingScene);
            // The limit of 600 turns a load that never reaches the menu into a failed assertion
            // instead of an endless run.
            Assert.True(Host.RunUntil(() => Host.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 600));
            Host.RunSeconds(1.5f);
            // Tapped only when it is really on screen, so the same constructor serves starts with
            // and without this button.
            if (Host.World.Find("AcceptButton") is { ActiveInHierarchy: true })
            {
                Tap("AcceptButton");
            }
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;
        public PlayerStateManagerScript Player => PlayerStateManagerScript.playerStateManager_!;
        public List<QuestHandler> Quests => QuestsManagerScript.questManager_!.questsList;
        public InventorySystemManager Inventory => InventorySystemManager.inventoryManager_!;

        /// <summary>
        /// Taps the centre of a named object as a pointer would, and fails if it is hidden or stays
        /// covered. Without `within` the name is looked up in the whole world; with it, the name is
        /// a path below that object, which tells apart buttons that share a name.
        /// </summary>
        public void Tap(string name, GameObject? within = null)
        {
            // One frame first, so that changes made just before the call are in place when the
            // object's position is read.
            Host.RunFrame();
            var obj = within == null ? World.Find(name) : within.Transform.Find(name)?.GameObject;
            Assert.True(obj is { ActiveInHierarchy: true }, name + " is on screen");
            var at = World.Ui.ScreenCenterOf(obj!.GetComponent<UiRect>()!);
            // As a player waits for what covers the button for a moment (the ad banner sliding in) to go.
            Assert.True(Host.RunUntil(() => World.Ui.Raycast(at) is { } hit && IsWithin(hit.Transform, obj.Transform), 120),
                name + " can be tapped, not " + World.Ui.Raycast(at));
            Host.Tap(at);
            Host.RunFrames(2);
        }

        /// <summary>
        /// Climbs from the object hit to its ancestors, because the raycast may return a child of
        /// the button, such as its label, and that still counts as the button.
        /// </summary>
        private static bool IsWithin(Transform? t, Transform root)
        {
            for (; t != null; t = t.Parent)
            {
                if (t == root)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Relies on the naming rule that the button of a panel is the panel's name plus "Button":
        /// "StorePanel" is opened by "StorePanelButton".
        /// </summary>
        public void Open(string panel)
        {
            Tap(panel + "Button");
            Host.RunSeconds(0.5f);
        }

        public void Close(string panel)
        {
            Tap("Frame/CloseButton", World.Find(panel));
            Host.RunSeconds(0.5f);
        }

        /// <summary>
        /// Cards in child order, which the test compares with the order of the quest list; inactive
        /// children are left out.
        /// </summary>
        public List<UIQuestItemsScript> Cards() => World.Find(QuestsLayout.CardsName)!.Transform.Children
            .Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<UIQuestItemsScript>()!)
            .ToList();

        /// <summary>
        /// Sums over the slots, so an item spread over several slots is counted whole, and one not
        /// held gives 0.
        /// </summary>
        public int Held(int id) => Inventory.inventory.Where(s => s.inventoryItem.id_ == id).Sum(s => s.quantity);

        /// <summary>
        /// The host goes first, while the static references to its managers still stand; clearing
        /// them afterwards leaves nothing for the next session.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            ResetStatics();
        }

        private static void ResetStatics()
        {
            GameStart.ResetStatics();
            UIAdvancedNotificationManagerScript.ResetStatics();
            // The flag is static too, so a value set in one session would carry into the next,
            // where experience is checked to the exact number.
            PlayerStateManagerScript.isDoubleExp_ = false;
        }
    }

    [Fact]
    public void Two_quests_a_battle_a_claim_a_tier_a_purchase_and_a_new_day()
    {
        using var folder = new TempFolder();
        int[] firstIds;

        // A fresh player: two quests on the panel.
        using (var s = new Session(folder.Path, FirstDay))
        {
            s.Open("QuestsPanel");
            Assert.Equal(2, s.Cards().Count);
            firstIds = s.Quests.Select(q => q.id).ToArray();
            Assert.Equal(s.Quests.Select(q => q.title), s.Cards().Select(c => c.titleTxt_!.Text));
            // The damage quest is close to its end, so that one battle finishes it; coins for the pass and a purchase.
            var nearlyDone = QuestsDataBase.GetQuestID(2)!;
            // The target of quest 2 is 8000, so 7990 leaves 10 damage for the battle.
            nearlyDone.AddProgress(7990);
            // The damage quest goes first because later steps read it as Quests[0]. The second is
            // the first drawn quest that is not 2: a draw of 2 and 5 gives 5, a draw of 0 and 5
            // gives 0, so the pair never repeats a quest.
            QuestsManagerScript.questManager_!.SelectQuests(new[] { nearlyDone, QuestsDataBase.GetQuestID(firstIds.First(id => id != 2))! });
            s.Player.AddCoins(700);
            s.Host.RunSeconds(0.5f);
        }

        // The pass bought in the box, then a battle in which the damage quest advances and finishes.
        using (var s = new Session(folder.Path, FirstDay.AddHours(1)))
        {
            // Shows that both the order and the progress came back from the folder.
            Assert.Equal((2, 7990), (s.Quests[0].id, s.Quests[0].currProgress));
            s.Open("BattlePassPanel");
            s.Tap(BattlePassLayout.BuyButtonName);
            Assert.Equal("Do you want buy Vezur Avev ?", s.World.Find("MessageBox")!.GetComponentInChildren<UiText>()!.Text);
            s.Tap("YesButton");
            Assert.True(s.Player.battlePassUnlocked);
            // The pass costs 550, and buying it at tier 1 at once grants that tier's pass reward
            // of 50 coins: 700 - 550 + 50 = 200.
            Assert.Equal(700 - 550 + 50, s.Player.playerInformation.coinsCount);

            s.Close("BattlePassPanel");
            s.Open("PreLaunchPanel");
            s.Tap("LaunchButton");
            Assert.True(s.Host.RunUntil(() => s.World.Scenes.ActiveScene!.BuildIndex == GameContent.BattleScene, 600));
            var item = QuestsManagerScript.questManager_!.questsScriptList[0].uiQuestItemInGameScript!;
            // The item stays hidden until the quest moves, so its appearance proves that damage in
            // the battle was counted.
            Assert.True(s.Host.RunUntil(() => item.GameObject.ActiveSelf, 60 * 60), "the in-battle quest item shows a step");
            Assert.True(s.Host.RunUntil(() => s.Quests[0].isFinish, 60 * 60));
            // Time for the bar to reach its full width and finished colour before both are read.
            s.Host.RunSeconds(1.5f);
            Assert.Equal(1f, item.progressFillAmmo_!.FillAmount, 3);
            Assert.Equal(UIQuestItemInGameScript.FinishedColor, item.progressFillAmmo_.Color);
            s.Host.RunSeconds(2.5f);
        }

        // Back in the menu: the finished card claimed, experience and stars up, tier 2 reached with its Vezur Avev item.
        using (var s = new Session(folder.Path, FirstDay.AddHours(2)))
        {
            Assert.True(s.Quests[0].isFinish);
            var before = s.Player.playerInformation;
            // Copied before the claim, because the battle may have added an amount the test does
            // not know.
            float exp = before.experience;
            s.Open("QuestsPanel");
            var card = s.Cards().Single(c => c.questHandler!.id == 2);
            Assert.True(card.isFinishPanel_!.ActiveSelf);
            s.Tap("ClaimButton", card.isFinishPanel_);
            // The level is full at 300 and the rest carries over: with 100 held, 100 + 250 = 350
            // leaves 50, while 0 held simply gives 250.
            Assert.Equal((exp + 250f) % 300f, s.Player.playerInformation.experience, 3);
            // The quest's 10 stars fill the first tier; item 13 below is what tier 2 gives to an
            // owner of the pass.
            Assert.Equal(2, s.Player.playerInformation.tierLevel);
            Assert.Equal(1, s.Held(13));
            Assert.Single(s.Cards());

            // A purchase in the store.
            s.Close("QuestsPanel");
            s.Open("StorePanel");
            // Read after the claim, since the tier reward may have changed the coins; the stone's
            // price of 45 is then the only difference.
            int coins = s.Player.playerInformation.coinsCount;
            var stone = s.World.FindObjectsOfType<UIStoreItemScript>().Single(e => e.itemHandler!.name_ == "Ember Stone");
            // Store entries are found by the item they hold and not by object name, so the tap
            // goes to the screen point directly instead of through Tap.
            s.Host.Tap(s.World.Ui.ScreenCenterOf(stone.GetComponent<UiRect>()!));
            s.Host.RunFrames(2);
            s.Tap("YesButton");
            Assert.Equal(coins - 45, s.Player.playerInformation.coinsCount);
            Assert.Equal(1, s.Held(4));
            s.Host.RunSeconds(0.5f);
        }

        // A day later the quests are drawn anew (one was left after the claim); what was gained is still there.
        using (var s = new Session(folder.Path, FirstDay.AddHours(26)))
        {
            Assert.Equal(2, s.Quests.Count);
            Assert.Equal(2, s.Player.playerInformation.tierLevel);
            Assert.True(s.Player.battlePassUnlocked);
            Assert.Equal((1, 1), (s.Held(13), s.Held(4)));
            s.Open("QuestsPanel");
            Assert.Equal(s.Quests, s.Cards().Select(c => c.questHandler));
            // Zero progress on both shows that the quest left over from the day before was
            // replaced and not kept.
            Assert.All(s.Quests, q => Assert.Equal(0, q.currProgress));
        }
    }
}
