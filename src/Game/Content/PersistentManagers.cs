using FortDefence.Engine;
using FortDefence.Game.Content.Items;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;
using FortDefence.Game.Quests.BattlePass;

namespace FortDefence.Game.Content;

/// <summary>
/// The managers that live for the whole run, created together by the loading scene so that every one
/// whose section the save image holds is there before the first read. Each keeps a single instance: when
/// the loading scene is built again, the newcomers remove themselves at once. The chest manager has no
/// such rule of its own, so it shares the player state's object and lives and goes with it.
/// </summary>
public static class PersistentManagers
{
    public const string PlayerStateObjectName = "PlayerStateManager";
    public const string InventoryObjectName = "InventorySystemManager";
    public const string QuestsObjectName = "QuestsManager";
    public const string GameEventsObjectName = "GameEventsManager";

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The catalogues first: the inventory manager loads its items when it wakes.
        ItemsCatalogue.Register(world);
        SpellsCatalogue.Register(world);
        world.Build(() =>
        {
            world.CreateObject(InventoryObjectName).AddComponent<InventorySystemManager>();
            var playerState = world.CreateObject(PlayerStateObjectName);
            playerState.AddComponent<PlayerStateManagerScript>();
            playerState.AddComponent<ChestItemSystemManager>();
            // Grants tier rewards wherever a tier is reached; the menu's own one also lays out the rows.
            playerState.AddComponent<BattlePassManagerScript>();
            world.CreateObject(QuestsObjectName).AddComponent<QuestsManagerScript>();
            world.CreateObject(GameEventsObjectName).AddComponent<GameEventsManagerScript>();
        });
    }
}
