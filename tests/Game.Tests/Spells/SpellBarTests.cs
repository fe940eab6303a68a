/*
 * Checks the spell bar from aiming to casting: a tap on the floor sets a target and slows the game
 * to a tenth, then a button or key spends crystals, creates the spell at the target and closes the
 * bar. Some tests tap through a camera and floor made by Field, others call SetTargetPoint to skip
 * the aiming. BarWithCrystals must run first, as it selects the spells, builds the bar and sets
 * the stock that decides which casts are paid for.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Spells;

public class SpellBarTests : IDisposable
{
    private static readonly Vector3 Aim = new(0.5f, 0f, -2f);
    private readonly SpellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Spells are selected before the bar is built, because BattleWithBar already runs a frame with
    /// it. The stock is then brought to the wanted figure by taking off the difference, and the
    /// assert stops a test whose stock did not land there.
    /// </summary>
    private UISpellsBarsContainsHandler BarWithCrystals(int crystals, params string[] spells)
    {
        world.PlayerWith(spells);
        var (manager, bar) = world.BattleWithBar();
        manager.SubCristalInCount(manager.cristalsCount - crystals);
        Assert.Equal(crystals, manager.cristalsCount);
        return bar;
    }

    /// <summary>
    /// Pairs a button's handler with the name of the object its cast creates, so one theory can
    /// press any button and also check that the other effects are absent.
    /// </summary>
    private static readonly Dictionary<string, (Action<UISpellsBarsContainsHandler> Press, string Effect)> Buttons = new()
    {
        ["minion"] = (b => b.MinionSpellInvoke(), SpellEffects.MinionInvocation.Name),
        ["frost"] = (b => b.FrostSpellInvoke(), SpellsCatalogue.FrostFloorSpell),
        ["fire"] = (b => b.FireSpellInvoke(), SpellsCatalogue.FireFloorSpell),
        ["nature"] = (b => b.NatureSpellInvoke(), SpellsCatalogue.TreeHealingSpell),
        ["physics"] = (b => b.PhysicsSpellInvoke(), SpellsCatalogue.BloodFloorSpell),
        ["magic"] = (b => b.MagicSpellInvoke(), SpellsCatalogue.MagicOrbExploseSpell),
    };

    /// <summary>
    /// Each button is tried with too few crystals and with enough. With 3 crystals physics leaves 3
    /// - 2 = 1; with 1 it is refused and the crystal stays.
    /// </summary>
    [Theory]
    [InlineData(0, "minion", false)]
    [InlineData(1, "minion", true)]
    [InlineData(2, "minion", true)]
    [InlineData(0, "frost", false)]
    [InlineData(1, "frost", false)]
    [InlineData(2, "frost", true)]
    [InlineData(1, "fire", false)]
    [InlineData(2, "fire", true)]
    [InlineData(1, "nature", false)]
    [InlineData(2, "nature", true)]
    [InlineData(1, "physics", false)]
    [InlineData(3, "physics", true)]
    [InlineData(1, "magic", false)]
    [InlineData(2, "magic", true)]
    public void TheSummonCostsOneCrystalAndASpellTwo(int crystals, string button, bool cast)
    {
        // All five spells are selected, so a refusal here comes from the price and not from a
        // missing selection.
        var bar = BarWithCrystals(crystals, SpellsCatalogue.FrostFloorSpell, SpellsCatalogue.FireFloorSpell, SpellsCatalogue.TreeHealingSpell,
            SpellsCatalogue.BloodFloorSpell, SpellsCatalogue.MagicOrbExploseSpell);
        var manager = world.World.FindObjectOfType<GameManagerScript>()!;
        var (press, effect) = Buttons[button];
        int cost = button == "minion" ? 1 : 2;

        // A target has to be set first, since a press while not targeting casts nothing whatever
        // the stock.
        bar.SetTargetPoint(Aim);
        press(bar);
        world.RunFrame();

        Assert.Equal(cast ? 1 : 0, world.Count(effect));
        // Nothing else was cast.
        Assert.All(Buttons.Values.Where(b => b.Effect != effect), b => Assert.Equal(0, world.Count(b.Effect)));
        Assert.Equal(cast ? crystals - cost : crystals, manager.cristalsCount);
        // A refused cast leaves the bar open and the game slow; a cast closes it.
        Assert.Equal(!cast, bar.isTargeting);
        Assert.Equal(cast ? 1f : 0.1f, world.World.Time.TimeScale);
    }

    [Fact]
    public void NothingIsCastWhileNotTargeting()
    {
        // Ten crystals would pay for both casts, so what holds them back is the missing target.
        var bar = BarWithCrystals(10, SpellsCatalogue.FrostFloorSpell);
        bar.MinionSpellInvoke();
        bar.FrostSpellInvoke();
        world.RunFrame();
        Assert.Equal(0, world.Count(SpellsCatalogue.FrostFloorSpell) + world.Count(SpellEffects.MinionInvocation.Name));
        Assert.Equal(10, world.World.FindObjectOfType<GameManagerScript>()!.cristalsCount);
    }

    [Fact]
    public void ButtonsShowOnlyForSelectedSpellsAndGreyOutWhenTheStockCannotPay()
    {
        var bar = BarWithCrystals(1, SpellsCatalogue.FireFloorSpell, SpellsCatalogue.TreeHealingSpell);
        world.RunFrame();

        // The order is minion, frost, fire, nature, physics, magic. The summon shows without being
        // selected; fire and nature show because their spells were.
        Assert.Equal(new[] { true, false, true, true, false, false }, bar.ButtonsInOrder().Select(b => b!.ActiveSelf));
        Assert.Equal("FireFloorSpell", bar.fireSpellObj!.Name);
        Assert.Null(bar.frostSpellObj);
        var fireIcon = bar.fireSpellBtn_!.Transform.Find("Icon")!.GameObject.GetComponent<UiImage>()!;
        Assert.Equal("Spell_FireFloorSpell", fireIcon.Sprite!.Name);
        // One crystal pays for the summon but not for a spell at two.
        Assert.True(bar.minionSpellBtn_!.GetComponent<UiButton>()!.Interactable);
        Assert.False(bar.fireSpellBtn_.GetComponent<UiButton>()!.Interactable);

        world.World.FindObjectOfType<GameManagerScript>()!.AddCristalInCount(1);
        world.RunFrame();
        Assert.True(bar.fireSpellBtn_.GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public void ATapOnTheFloorSlowsTheGameAndOpensTheBarUntilACastOrACancel()
    {
        var camera = world.Field();
        var bar = BarWithCrystals(10, SpellsCatalogue.FrostFloorSpell);
        var anim = bar.GetComponent<Animator>()!;
        var screen = camera.WorldToScreenPoint(Aim);

        world.Tap(new Vector2(screen.X, screen.Y));
        Assert.True(bar.isTargeting);
        Assert.Equal(0.1f, world.World.Time.TimeScale);
        Assert.True(anim.GetBool("isOpen"));
        // Unscaled time lets the bar animate at normal speed while the game runs at a tenth.
        Assert.True(anim.UnscaledTime);
        Assert.True(bar.positionSpotEff!.IsPlaying);
        // The target has gone through window coordinates and back, so it only comes close to Aim.
        // Later checks compare with mousePosition itself, which can be exact.
        Assert.True(Vector3.Distance(Aim, bar.mousePosition) < 0.01f);
        Assert.Equal(Vector3.Zero, bar.positionSpotEff.Transform.Position - bar.mousePosition);

        // Key 2 presses the second button, frost.
        world.PressKey(Key.Alpha2);
        Assert.False(bar.isTargeting);
        Assert.Equal(1f, world.World.Time.TimeScale);
        Assert.False(anim.GetBool("isOpen"));
        Assert.False(bar.positionSpotEff.IsPlaying);
        var floor = world.World.Find(SpellsCatalogue.FrostFloorSpell)!;
        Assert.Equal(bar.mousePosition, floor.Transform.Position);

        world.Tap(new Vector2(screen.X, screen.Y));
        Assert.Equal(0.1f, world.World.Time.TimeScale);
        world.PressKey(Key.Escape);
        Assert.False(bar.isTargeting);
        Assert.Equal(1f, world.World.Time.TimeScale);
        // Still the one floor from the first cast: Escape closed the bar without casting.
        Assert.Equal(1, world.Count(SpellsCatalogue.FrostFloorSpell));
    }

    [Fact]
    public void KeysOfHiddenOrUnpaidButtonsCastNothing()
    {
        world.Field();
        var bar = BarWithCrystals(1, SpellsCatalogue.FrostFloorSpell);
        bar.SetTargetPoint(Aim);

        // Key 2 belongs to a visible button that costs two crystals with one in stock; key 3,
        // fire, belongs to a button hidden because its spell was not selected.
        world.PressKey(Key.Alpha2);
        world.PressKey(Key.Alpha3);
        Assert.True(bar.isTargeting);
        Assert.Equal(0, world.Count(SpellsCatalogue.FrostFloorSpell));

        world.PressKey(Key.Alpha1);
        Assert.False(bar.isTargeting);
        Assert.Equal(1, world.Count(SpellEffects.MinionInvocation.Name));
    }

    [Fact]
    public void ATapOnAnEnemyAimsAtTheFloorBehindItOnTheSameRay()
    {
        var camera = world.Field();
        var bar = BarWithCrystals(10);
        var enemy = world.Enemy(new Vector3(0f, 0f, -2f));
        world.RunFrame();
        // Aiming above the enemy's feet makes the ray pass through its body and meet the ground
        // further on.
        var chest = enemy.Transform.Position + new Vector3(0, 0.4f, 0);
        var screen = camera.WorldToScreenPoint(chest);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var hits = world.World.Physics.RaycastAll(ray, 10f);
        Assert.True(hits.FindIndex(h => h.GameObject.Tag == "Enemy") < hits.FindIndex(h => h.GameObject.Tag == "Floor"));

        world.Tap(new Vector2(screen.X, screen.Y));

        Assert.True(bar.isTargeting);
        // Solves Origin.Y + t * Direction.Y = 0 for t, the distance at which the ray reaches
        // height zero. From 5 units up with a Y direction of -0.5, t is 10.
        var expected = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        Assert.True(Vector3.Distance(expected, bar.mousePosition) < 0.02f, $"{bar.mousePosition} instead of {expected}");
        // The floor's collider has its top at -0.03 + 0.01 = -0.02, so the raw hit point would lie
        // just below zero; the target must be brought to the ground plane.
        Assert.Equal(0f, bar.mousePosition.Y);
        // Behind the enemy as the camera sees it: further from the wall.
        Assert.True(bar.mousePosition.Z < enemy.Transform.Position.Z - 0.3f, $"{bar.mousePosition} {enemy.Transform.Position}");
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void TheFloorMustBeWithinTenUnitsOfTheCamera(float height, bool aims)
    {
        // The camera looks almost straight down, so its height is nearly the distance to the
        // floor: about 9.52 passes and 10.52 does not. The 0.001 offset keeps the view off the
        // exact vertical, where a look-at has no definite heading.
        var camera = world.Field(new Vector3(0, height, 0), new Vector3(0, 0, 0.001f));
        var bar = BarWithCrystals(10);
        var screen = camera.WorldToScreenPoint(Vector3.Zero);

        world.Tap(new Vector2(screen.X, screen.Y));

        Assert.Equal(aims, bar.isTargeting);
        Assert.Equal(aims ? 0.1f : 1f, world.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("Floor", true)]
    [InlineData("Floor_Tiles", false)]
    [InlineData("floor", false)]
    public void OnlyAnObjectTaggedExactlyFloorIsAimedAt(string tag, bool aims)
    {
        var camera = world.Field();
        // Only the tag changes and the object is still named Floor, so matching by name, by prefix
        // or without regard to case would fail one of the rows.
        world.World.Find("Floor")!.Tag = tag;
        var bar = BarWithCrystals(10);
        var screen = camera.WorldToScreenPoint(Aim);

        world.Tap(new Vector2(screen.X, screen.Y));

        Assert.Equal(aims, bar.isTargeting);
    }

    [Fact]
    public void WhileTargetingASecondTapDoesNotMoveTheTarget()
    {
        var camera = world.Field();
        var bar = BarWithCrystals(10);
        var first = camera.WorldToScreenPoint(Aim);
        var second = camera.WorldToScreenPoint(new Vector3(-2f, 0f, -3f));

        world.Tap(new Vector2(first.X, first.Y));
        var target = bar.mousePosition;
        world.Tap(new Vector2(second.X, second.Y));

        Assert.Equal(target, bar.mousePosition);
        // Shows that the first tap really aimed; two ignored taps would also leave the target
        // unchanged.
        Assert.True(Vector3.Distance(Aim, target) < 0.01f);
    }

    /// <summary>
    /// Rows hold a point, a direction and the expected meeting point at height zero. From (1, 3,
    /// -2) along (1, -1, 1) it takes 3 steps to reach the ground, at (4, 0, 1). The direction need
    /// not have length one: (0.5, -0.5, -1) from height 1 takes 2 steps and ends at (1, 0, -2).
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 0f, -1f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 3f, -2f, 1f, -1f, 1f, 4f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0.5f, -0.5f, -1f, 1f, 0f, -2f)]
    public void TheFixedPositionIsWhereTheLineMeetsTheGround(float px, float py, float pz, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        // The direction is the first argument and the point the second, the reverse of the order
        // in the rows.
        var p = UISpellsBarsContainsHandler.GetFixedPosition(new Vector3(nx, ny, nz), new Vector3(px, py, pz));
        Assert.Equal(new Vector3(ex, ey, ez), p);
    }
}
