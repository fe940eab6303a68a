/*
 * Holds six manager components to one rule: the first to appear records itself in a static field
 * and outlives a scene load, and a later one destroys itself without taking over that field. Each
 * type is wrapped in a Kind, whose delegates add the component, read its static field and count it
 * in the world, so one theory can run over unrelated types by name.
 */
using FortDefence.Engine;
using FortDefence.Game.Ads;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests;

/// <summary>The managers that live once for the whole run: the first survives scene loads, a later one goes at once.</summary>
public class SingleManagersTests
{
    private sealed record Kind(Func<ProgressWorld, Component> Add, Func<Component?> Recorded, Func<World, int> Count);

    /// <summary>
    /// Inactive objects are counted too, so a later copy that merely switched itself off would
    /// still fail the test.
    /// </summary>
    private static Kind Of<T>(Func<T?> recorded) where T : Component, new() =>
        new(w => w.Add<T>(), () => recorded(), world => world.FindObjectsOfType<T>(includeInactive: true).Count);

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["player state"] = Of(() => PlayerStateManagerScript.playerStateManager_),
        ["inventory"] = Of(() => InventorySystemManager.inventoryManager_),
        ["quests"] = Of(() => QuestsManagerScript.questManager_),
        ["game events"] = Of(() => GameEventsManagerScript.gameEventsManager_),
        ["banner and interstitial ads"] = Of(() => AdmobManagerHandlerScript.admobManager_),
        ["video ads"] = Of(() => VideoAdsManagerHandlerScript.videoAdsManager_),
    };

    public static TheoryData<string> Names => new(Kinds.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_first_manager_stays_across_scene_loads_and_a_later_one_removes_itself(string name)
    {
        var kind = Kinds[name];
        var ads = AdSettings.Current;
        // AdSettings.Current is static, so the old value is put back in the finally block even
        // when an assertion fails. The world is declared inside the try and is therefore disposed
        // before that.
        AdSettings.Current = new AdSettings { LoadSeconds = 0f };
        try
        {
            using var w = new ProgressWorld();
            w.World.Scenes.Register(new SceneDefinition(1, "MainMenu", world => world.CreateObject("Menu")));
            // The menu is loaded before the first manager is added, so the reload below would take
            // that manager away if it were not persistent.
            w.World.Scenes.LoadImmediately(1);
            var first = kind.Add(w);
            w.RunFrame();
            Assert.Same(first, kind.Recorded());

            // The menu is loaded again and brings its own copy.
            w.World.Scenes.LoadImmediately(1);
            var second = kind.Add(w);
            w.RunFrame();

            Assert.Same(first, kind.Recorded());
            Assert.False(first.IsDestroyed);
            Assert.True(first.GameObject.Persistent);
            Assert.True(second.IsDestroyed);
            Assert.Equal(1, kind.Count(w.World));
        }
        finally
        {
            AdSettings.Current = ads;
        }
    }
}
