using FortDefence.Game.Ads;
using FortDefence.Game.Battle;
using FortDefence.Game.Progress;
using External_Tools;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens;
using FortDefence.Game.Spells;

[assembly: FortDefence.Game.Tests.FreshGameStatics]

namespace FortDefence.Game.Tests;

/// <summary>
/// The class-wide values the game keeps (the single managers, the chosen level, the boss chest,
/// the promotion, the preview panel's shared references, the menu marks waiting for their screen).
/// A real start of the application has them at their defaults; so does every test: the fixtures
/// start from here, and whatever a test
/// leaves behind is put back once it ends (after the test, not before: a fixture's constructor
/// runs first and may have set some of them on purpose).
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        EnemyWavesManagerScript.SetWaves(3);
        GameManagerScript.isBossRewarded_ = false;
        PlayerStates.playerState_ = null;
        PlayerStateManagerScript.ResetStatics();
        InventorySystemManager.inventoryManager_ = null;
        QuestsManagerScript.questManager_ = null;
        GameEventsManagerScript.gameEventsManager_ = null;
        GameEventsManagerScript.isGiftActive_ = false;
        AdmobManagerHandlerScript.admobManager_ = null;
        VideoAdsManagerHandlerScript.videoAdsManager_ = null;
        AnnoncementMessages.random_ = null;
        SaveFileHandler.Log = null;
        UIPreviewSpellScript.ResetStatics();
        FortDefence.Game.Screens.Notifications.UIAdvancedNotificationManagerScript.ResetStatics();
    }
}

/// <summary>Puts the game's class-wide values back to their defaults after every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FreshGameStaticsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void After(System.Reflection.MethodInfo methodUnderTest) => GameStatics.Reset();
}
