/*
 * Drives units through hits, heals, lifetime and the magic area, then reads the bar attached to
 * them: its number, lifetime fill and opacity. The tests create a canvas with UnitCanvas before
 * any unit, then reach the bar through uiEnemyBar or uiAllyBar. Hits are made predictable by
 * queuing the random values, and fades by advancing simulated time.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Battle;

/// <summary>What a unit's hits, heals and the magic area show on its health bar.</summary>
public class UnitBarFeedTests
{
    private static void UnitCanvas(BattleFixture f) => f.World.CreateObject("CanvasContains").AddComponent(new Canvas());

    /// <summary>
    /// Fails unless the bar shows exactly one text, so a missing or doubled number is caught before
    /// its content is compared.
    /// </summary>
    private static UiText Number(UIUnitBarHandler bar) => Assert.Single(bar.GetComponentsInChildren<UiText>());

    [Theory]
    // Who is hit, the critical roll (at most the ratio is critical), the critical draw, the number, its style.
    [InlineData(true, 1f, 0f, "-10", false)]
    [InlineData(true, 0f, 0.5f, "-15", true)]
    [InlineData(false, 1f, 0f, "-10", false)]
    [InlineData(false, 0f, 1f, "-20", true)]
    public void AHitShowsItsNumberInTheCriticalStyleOnlyWhenItWasCritical(bool enemyHit, float critRoll, float critDraw, string text, bool critStyle)
    {
        // With a draw of 0.5 the factor is 1.01 + 0.49 = 1.5, giving 15; with a draw of 1 it is
        // 1.99, and 19.9 is shown as 20. A roll of 1 is above the ratio, so the hit stays at 10.
        using var f = new BattleFixture();
        f.Controller();
        UnitCanvas(f);
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(2f, 0, -5.5f));
        var ally = f.Ally(AllyType.gardien, new Vector3(-2f, 0, -1f), element: ElementaryType.nature);
        UIUnitBarHandler bar = enemyHit ? enemy.uiEnemyBar! : ally.uiAllyBar!;

        // 10 of untyped damage: no multiplier; a critical multiplies by 1.01 + 0.98 × the draw.
        f.Random.Queue(critRoll, critDraw);
        if (enemyHit)
        {
            enemy.SetDamage(10f, DamageType.none);
        }
        else
        {
            ally.SetDamage(10f, DamageType.none);
        }

        var number = Number(bar);
        Assert.Equal(text, number.Text);
        Assert.Equal(critStyle, number.Bold);
        // The critical font at 20, the ordinary one at 15.
        Assert.Equal(critStyle ? 20f : 15f, number.FontSize);
    }

    [Fact]
    public void AHealShowsItsWholeAmountOnTheAllysBarEvenWhenTheCapCutsIt()
    {
        using var f = new BattleFixture();
        UnitCanvas(f);
        var ally = f.Ally(AllyType.gardien, Vector3.Zero);
        // Only 10 of the 30 fit below the cap of 100; the bar still reports what was given.
        ally.ally.health = 90f;

        ally.SetHealth(30f);

        Assert.Equal(100f, ally.ally.health);
        var number = Number(ally.uiAllyBar!);
        Assert.Equal("+30", number.Text);
        Assert.Equal(UIUnitBarHandler.HealColor, number.OutlineColor);
    }

    [Fact]
    public void ATemporaryAllysBarShowsTheShareOfItsLifeLeft()
    {
        using var f = new BattleFixture();
        UnitCanvas(f);
        var ally = f.Ally(AllyType.minion, Vector3.Zero, temporary: true, lifeTime: 20f);
        f.RunSeconds(5f);
        // 15 of 20 seconds remain, which is 0.75. The added 2 make 17, still measured against the
        // first 20: 17 / 20 = 0.85.
        Assert.Equal(0.75f, ally.uiAllyBar!.LifeTimeBar_!.FillAmount, 2);
        ally.AddTimeToDie(2f);
        f.RunFrame();
        Assert.Equal(0.85f, ally.uiAllyBar.LifeTimeBar_.FillAmount, 2);
    }

    [Fact]
    public void AnEnemysBarFadesInOverTwoThirdsOfASecondOnceItMeetsTheMagicArea()
    {
        using var f = new BattleFixture();
        f.Controller();
        UnitCanvas(f);
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(0, 0, -5.5f));
        enemy.SetSpeed(0f, 100f);
        var bar = enemy.uiEnemyBar!;
        f.RunSeconds(0.5f);
        Assert.Equal(0f, bar.canvasGroup!.Alpha);

        var area = f.World.CreateObject("Magic_Area");
        area.Tag = "MagicArea";
        area.Transform.Position = enemy.Transform.Position;
        area.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 3f), IsTrigger = true });
        // Stops at the first visible opacity, which serves as time zero for the fade measured
        // below.
        Assert.True(f.RunUntil(() => bar.canvasGroup.Alpha > 0f, 10));

        // 1.5 of opacity a second: 0.75 half a second later, full and done after about 0.67 s.
        f.RunSeconds(0.5f);
        Assert.InRange(bar.canvasGroup.Alpha, 0.74f, 0.8f);
        Assert.False(enemy.uiLifeBarIsShow);
        // 0.75 + 0.3 passes 1, so the opacity must stop at 1, and the enemy is marked as shown
        // once it is full.
        f.RunSeconds(0.2f);
        Assert.Equal(1f, bar.canvasGroup.Alpha);
        Assert.True(enemy.uiLifeBarIsShow);
    }

    [Fact]
    public void AnEnemyMeetingTheAreaAfterAnotherHasFadedInFadesInFromNothingAsWell()
    {
        using var f = new BattleFixture();
        f.Controller();
        UnitCanvas(f);
        var first = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(0, 0, -5.5f));
        var second = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(3f, 0, -5.5f));
        first.SetSpeed(0f, 100f);
        second.SetSpeed(0f, 100f);
        var area = f.World.CreateObject("Magic_Area");
        area.Tag = "MagicArea";
        area.Transform.Position = first.Transform.Position;
        // One unit wide, so it reaches first at x 0 but not second at x 3.
        area.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f), IsTrigger = true });
        Assert.True(f.RunUntil(() => first.uiLifeBarIsShow, 120));
        Assert.Equal(0f, second.uiEnemyBar!.canvasGroup!.Alpha);

        area.Transform.Position = second.Transform.Position;
        Assert.True(f.RunUntil(() => second.uiEnemyBar.canvasGroup.Alpha > 0f, 10));
        // At 1.5 a second these bounds mean no more than 0.04 s of fading. Progress carried over
        // from the first bar would show up here as a much higher opacity.
        Assert.InRange(second.uiEnemyBar.canvasGroup.Alpha, 0.01f, 0.06f);
        f.RunSeconds(0.5f);
        Assert.InRange(second.uiEnemyBar.canvasGroup.Alpha, 0.74f, 0.8f);
        Assert.False(second.uiLifeBarIsShow);
        f.RunSeconds(0.2f);
        Assert.True(second.uiLifeBarIsShow);
        // The area has moved away from first, yet a bar once faded in stays visible.
        Assert.Equal(1f, first.uiEnemyBar!.canvasGroup!.Alpha);
    }
}
