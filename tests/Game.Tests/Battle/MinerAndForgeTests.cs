/*
 * Exercises the crystal economy of a battle: a forge that makes crystals while the stock is short,
 * and miners that carry them to it. The tests build a BattleFixture, let its controller keep the
 * stock count and the queue of waiting crystals, then advance simulated time and read back what
 * the scripts did. A crystal goes from the field into cristalsQuee, is handed to an idle miner,
 * and raises cristalsCount when it is delivered. The stock starts full at ten, so tests that need
 * room for crystals call SubCristalInCount first.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;

namespace FortDefence.Game.Tests.Battle;

public class MinerAndForgeTests
{
    private static readonly Vector3 ForgeAt = new(2.5f, 0, -1f);

    private static ForgeHandlerScript Forge(BattleFixture f, int count = 1)
    {
        var obj = f.World.CreateObject("Forge");
        obj.Transform.Position = ForgeAt;
        return obj.AddComponent(new ForgeHandlerScript { cristalObject_ = BattleTemplates.Cristal, cristalCountGenerate_ = count });
    }

    /// <summary>
    /// Puts the drop half a unit to the left of the forge's position, whether or not a forge
    /// exists, and returns it so that a test can measure the distance to it.
    /// </summary>
    private static (MineursHandler Miner, Transform Drop) Miner(BattleFixture f, Vector3 post)
    {
        var drop = f.World.CreateObject("Drop").Transform;
        drop.Position = ForgeAt + new Vector3(-0.5f, 0, 0);
        var miner = BattleProps.Miner(f.World, 0, post, drop);
        return (miner, drop);
    }

    /// <summary>
    /// Instantiating a crystal does not queue it here; the explicit AddCristalInQuee is what makes
    /// it available to a miner.
    /// </summary>
    private static GameObject Crystal(BattleFixture f, GameManagerScript manager, Vector3 at)
    {
        var c = f.World.Instantiate(BattleTemplates.Cristal, at);
        manager.AddCristalInQuee(c);
        return c;
    }

    [Fact]
    public void AFullStockMakesTheForgeIdleAndOneMissingCrystalIsMadeTenSecondsAfterTheLastCheck()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var forge = Forge(f);
        f.RunSeconds(10.2f);
        Assert.Empty(forge.spawnObj);
        Assert.Empty(manager.cristalsQuee);

        // One crystal short of ten. The clock stands at 10.2 s and the next check is due at 20 s,
        // so 19.9 s still shows nothing and 20.1 s shows the crystal.
        manager.SubCristalInCount(1);
        f.RunSeconds(9.7f);
        Assert.Empty(forge.spawnObj);
        f.RunSeconds(0.2f);
        var made = Assert.Single(forge.spawnObj);
        Assert.Equal(ForgeAt, made.Transform.Position);
        Assert.Equal(new[] { made }, manager.cristalsQuee);
    }

    [Fact]
    public void WhileItsCrystalStillLiesOnTheFieldTheForgeMakesNoOther()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        manager.SubCristalInCount(5);
        var forge = Forge(f);
        // Checks at 10, 20 and 30 s fall within this run, yet only the first makes a crystal,
        // because that one is still lying there. Destroying it lets the check at 40 s make the
        // second.
        f.RunSeconds(35f);
        Assert.Equal(1, forge.cristalsGenerated);
        f.World.Destroy(forge.spawnObj[0]);
        f.RunSeconds(10f);
        Assert.Equal(2, forge.cristalsGenerated);
    }

    [Fact]
    public void AForgeKeepingThreeOnTheFieldMakesThreeAtOnce()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        // One missing crystal is enough to start the forge, and the number made follows
        // cristalCountGenerate_, not the shortage: three appear for a shortage of one.
        manager.SubCristalInCount(1);
        var forge = Forge(f, count: 3);
        f.RunSeconds(10.1f);
        Assert.Equal(3, forge.spawnObj.Count);
        Assert.Equal(3, manager.cristalsQuee.Count);
    }

    [Fact]
    public void AMinerFetchesACrystalCarriesItToTheForgeAndWalksBackToItsPost()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        manager.SubCristalInCount(3);
        var post = ForgeAt + new Vector3(-0.8f, 0, -0.6f);
        var (miner, drop) = Miner(f, post);
        var carried = miner.cristalContains_!;
        Assert.False(carried.ActiveSelf);
        var crystal = Crystal(f, manager, new Vector3(-1f, 0, -2.5f));

        // The instruction routine hands it out within 1.2 seconds.
        f.RunSeconds(1.3f);
        Assert.True(miner.onWork);
        Assert.Empty(manager.cristalsQuee);
        Assert.Equal(1f, miner.GetComponentInChildren<Animator>()!.GetFloat("range"));

        Assert.True(f.RunUntil(() => !crystal.IsAlive(), 60 * 60));
        Assert.True(miner.keepCristal);
        Assert.True(carried.ActiveSelf);
        // Picking up leaves the stock at 10 - 3 = 7; the count rises to 8 only on delivery.
        Assert.Equal(7, manager.cristalsCount);

        Assert.True(f.RunUntil(() => !miner.onWork, 60 * 60));
        Assert.True(Vector3.Distance(miner.Transform.Position, drop.Position) <= MineursHandler.DropReach + 0.05f);
        Assert.Equal(8, manager.cristalsCount);
        Assert.False(carried.ActiveSelf);
        Assert.Equal(1, miner.cristalsDelivered);

        f.RunSeconds(10f);
        Assert.True(Vector3.Distance(miner.Transform.Position, post) < 0.1f);
        Assert.Equal(0f, miner.GetComponentInChildren<Animator>()!.GetFloat("range"));
    }

    [Fact]
    public void ACrystalDeliveredOnAFullStockIsLost()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var (miner, _) = Miner(f, ForgeAt + new Vector3(-0.8f, 0, -0.4f));
        Crystal(f, manager, ForgeAt + new Vector3(-1.5f, 0, -1f));
        Assert.True(f.RunUntil(() => miner.cristalsDelivered == 1, 60 * 60));
        Assert.Equal(10, manager.cristalsCount);
    }

    [Fact]
    public void AMinerThatDropsWhileACrystalWaitsTurnsStraightToItWithoutGoingBack()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        manager.SubCristalInCount(5);
        var (miner, _) = Miner(f, ForgeAt + new Vector3(0.4f, 0, -0.4f));
        // Created but left out of the queue until the miner has been given the first one, so the
        // order of work is certain.
        var second = f.World.Instantiate(BattleTemplates.Cristal, new Vector3(0, 0, -3f));
        Crystal(f, manager, ForgeAt + new Vector3(-1.5f, 0, -1f));
        f.RunSeconds(1.3f);
        manager.AddCristalInQuee(second);
        Assert.True(f.RunUntil(() => miner.cristalsDelivered == 1, 60 * 60));
        Assert.True(miner.onWork);
        Assert.Same(second, miner.cristalTarget);
        Assert.Equal(6, manager.cristalsCount);
        Assert.True(f.RunUntil(() => miner.cristalsDelivered == 2, 60 * 60));
        Assert.Equal(7, manager.cristalsCount);
    }

    [Fact]
    public void MinersWalkAtTheirPaceAndTheArmoryBonusMakesThemFaster()
    {
        using var f = new BattleFixture();
        var player = f.PlayerState();
        player.mineurAbillity.speed = 0.3f;
        f.Controller();
        var (miner, _) = Miner(f, ForgeAt);
        f.RunFrame();
        // The 0.3 bonus is in place before the miner is created; a frame later the script and its
        // agent both hold 0.8.
        Assert.Equal(0.8f, miner.speed, 4);
        Assert.Equal(0.8f, miner.GetComponent<NavMeshAgent>()!.Speed, 4);
    }
}
