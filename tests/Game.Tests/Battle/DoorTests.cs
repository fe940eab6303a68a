/*
 * Checks how the door takes blows, when it opens and what shows it: its collider, its obstacle,
 * the leaf's animation and the camera's. The door handler comes from the battle controller, so
 * each test builds one first and strikes through SetDamage. No frames are run, since a blow takes
 * full effect within the call.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class DoorTests
{
    [Theory]
    // max health, ratio, health before the blow, blow, health after, open
    [InlineData(100f, 1f, 100f, 25f, 75f, false)]
    [InlineData(100f, 0.5f, 100f, 60f, 70f, false)]
    [InlineData(100f, 0.5f, 30f, 40f, 0f, true)] // the raw blow decides: 0.5 × 40 would have left 10
    [InlineData(100f, 1f, 100f, 100f, 0f, true)]
    [InlineData(100f, 1f, 35f, 35f, 0f, true)]
    [InlineData(100f, 2f, 100f, 40f, 20f, false)]
    public void ABlowTakesRatioTimesDamageUnlessTheRawDamageFellsTheDoor(float max, float ratio, float before, float blow, float after, bool open)
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var door = manager.doorHandler!;
        // The row's health is written after the configuration, so it is the value the blow meets
        // whatever SetConfig puts there.
        door.SetConfig(max, ratio, manager);
        door.doorEntity.health = before;

        door.SetDamage(blow);

        // Row two: 60 is below 100, so the door stands and loses 0.5 × 60, leaving 70. Row six: 40
        // is below 100, so it stands and loses 2 × 40, leaving 20.
        Assert.Equal(after, door.doorEntity.health, 4);
        Assert.Equal(open, door.isOpen);
        Assert.Equal(open ? DoorHandlerScript.DestroyedMessage : DoorHandlerScript.HitMessage, door.lastAnnonce);
        // Standing, the door stops walkers and is struck; fallen, it lets them through.
        Assert.Equal(!open, door.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(!open, door.GetComponent<NavObstacle>()!.Enabled);
        var leaf = door.Transform.Find("Wall_Enter")!.GameObject.GetComponent<Animator>()!;
        Assert.Equal(open, leaf.GetBool("isOpen"));
        Assert.Equal(open ? "Idle" : "Hit_EnterDoor", leaf.CurrentState);
    }

    /// <summary>
    /// A door of 100 falls when a blow reaches its remaining health. Falling to the third monster
    /// and not the second means a monster's blow is under 50 but at least a third of 100; a boss
    /// needs 100 or more.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.minion, 4)]
    [InlineData(EnemyType.monster, 3)]
    [InlineData(EnemyType.boss, 1)]
    public void WithTheBattleSettingsTheDoorFallsToTheFourthMinionTheThirdMonsterOrTheFirstBoss(EnemyType type, int blows)
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var door = manager.doorHandler!;
        Assert.Equal(100f, door.doorEntity.maxHealth);
        Assert.Equal(1f, door.doorEntity.resistanceRatio);
        float blow = new Enemy(type, ElementaryType.humanoid, null).explosion_attack_damage;
        for (int i = 1; i < blows; i++)
        {
            door.SetDamage(blow);
            Assert.False(door.isOpen);
        }
        door.SetDamage(blow);
        Assert.True(door.isOpen);
        Assert.Equal(0f, door.doorEntity.health);

        // A blow on the fallen door falls again and says so again.
        door.SetDamage(1f);
        Assert.True(door.isOpen);
        Assert.Equal(DoorHandlerScript.DestroyedMessage, door.lastAnnonce);
    }

    [Fact]
    public void TheCameraShakesOnABlowAndShakesHarderWhenTheDoorFalls()
    {
        // The camera is created before the controller, so it is already there whenever the door
        // looks for it. The first blow leaves 90 health, which makes the second, of 100, the one
        // that fells the door.
        using var f = new BattleFixture();
        var camera = f.World.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera());
        var shake = camera.AddComponent(new Animator());
        var manager = f.Controller();
        manager.doorHandler!.SetDamage(10f);
        Assert.Equal("Shaking_Camera", shake.CurrentState);
        manager.doorHandler.SetDamage(100f);
        Assert.Equal("MegaShaking_Camera", shake.CurrentState);
    }
}
