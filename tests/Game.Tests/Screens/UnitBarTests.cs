/*
 * Checks the health bars that follow units on screen and the numbers that fly off them on hits and
 * heals. EnemyBar and AllyBar create a unit, its record and a bar bound to both; Hit changes the
 * record and then tells the bar. Tests then run the host for frames or seconds and compare fills,
 * colours and positions. Finished numbers are kept and used again, even by another bar, so several
 * tests follow the identity of one number object.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Model;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class UnitBarTests
{
    /// <summary>
    /// SetConfig has to follow the creation of the bar, since it ties the bar to the record whose
    /// health it shows and the unit it follows. Every enemy made here stands at the same point.
    /// </summary>
    private static (UIEnemyBarHandler Bar, Enemy Enemy, GameObject Unit) EnemyBar(BattleScreensWorld battle)
    {
        var unit = battle.Unit("Enemy", new Vector3(0.5f, 0f, -2f));
        var enemy = new Enemy(EnemyType.monster, ElementaryType.frost, unit);
        var bar = battle.World.Instantiate(HudTemplates.EnemyHealthBar, battle.Hud.UnitCanvas.Transform).GetComponent<UIEnemyBarHandler>()!;
        bar.SetConfig(enemy, unit);
        return (bar, enemy, unit);
    }

    /// <summary>
    /// The ally record is handed out because tests change its health themselves before telling the
    /// bar about a hit or heal.
    /// </summary>
    private static UIAllyBarHandler AllyBar(BattleScreensWorld battle, bool lifeTime, out Ally ally)
    {
        var unit = battle.Unit("Ally", new Vector3(-0.5f, 0f, -1f));
        ally = new Ally(AllyType.gardien, ElementaryType.frost, unit);
        var bar = battle.World.Instantiate(HudTemplates.AllyHealthBar, battle.Hud.UnitCanvas.Transform).GetComponent<UIAllyBarHandler>()!;
        bar.SetConfig(ally, unit, lifeTime);
        return bar;
    }

    /// <summary>
    /// The health goes down first and the bar is told afterwards. The bar reads the new level from
    /// the record and uses the amount to work out where the trailing bar starts, so swapping the
    /// two lines would shift both.
    /// </summary>
    private static void Hit(UIUnitBarHandler bar, Entity record, float damage, DamageType type = DamageType.physics, bool crit = false)
    {
        record.health -= damage;
        bar.SetDamage(damage, type, crit);
    }

    /// <summary>
    /// 12.5 gives 12 and 13.5 gives 14, as halves go to the even neighbour. The sign comes from the
    /// heal flag and not from the rounded figure, so 0.4 of damage reads "-0".
    /// </summary>
    [Theory]
    [InlineData(12.5f, false, "-12")]
    [InlineData(13.5f, false, "-14")]
    [InlineData(12.49f, false, "-12")]
    [InlineData(0.4f, false, "-0")]
    [InlineData(2.5f, true, "+2")]
    [InlineData(7.6f, true, "+8")]
    public void ANumberShowsItsAmountToTheNearestWholeWithHalvesToEven(float amount, bool heal, string expected)
    {
        Assert.Equal(expected, UIUnitBarHandler.NumberText(amount, heal));
    }

    [Theory]
    [InlineData(DamageType.none, "#C5C5C5")]
    [InlineData(DamageType.physics, "#FF1500")]
    [InlineData(DamageType.frost, "#009BFF")]
    [InlineData(DamageType.fire, "#FF8100")]
    [InlineData(DamageType.magic, "#AA00FF")]
    [InlineData(DamageType.nature, "#D2FF00")]
    public void AHitTintsItsNumberAndTheTrailingBarWithItsElement(DamageType type, string hex)
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, _) = EnemyBar(battle);

        Hit(bar, enemy, 12.5f, type);

        var number = bar.GetComponentsInChildren<UiText>().Single();
        Assert.Equal("-12", number.Text);
        // The number's outline, the trailing bar and GetColor must agree, so a colour changed in
        // one place only is caught here.
        Assert.Equal(hex, number.OutlineColor!.Value.ToHex());
        Assert.Equal(hex, bar.secoundaryBar_!.Color.ToHex());
        Assert.Equal(hex, UIUnitBarHandler.GetColor(type).ToHex());
    }

    /// <summary>
    /// A plain hit is 15 and not bold, a critical 20 and bold. A heal is 18 and bold, and falls
    /// with half the gravity of the other two.
    /// </summary>
    [Theory]
    [InlineData("hit", 15f, false, 5f)]
    [InlineData("crit", 20f, true, 5f)]
    [InlineData("heal", 18f, true, 2.5f)]
    public void NumbersTakeTheirFontSizeAndGravityAndOnlyCriticalsAndHealsArePushedAside(string kind, float size, bool bold, float gravity)
    {
        using var battle = new BattleScreensWorld();
        var bar = AllyBar(battle, lifeTime: false, out var ally);
        if (kind == "heal")
        {
            // The ally's health is left alone here, because only the flying number is examined.
            bar.SetHeal(6f);
        }
        else
        {
            Hit(bar, ally, 6f, DamageType.fire, crit: kind == "crit");
        }
        var number = bar.GetComponentsInChildren<UiText>().Single();
        var rect = number.GetComponent<UiRect>()!;
        // Taken before any frame has run, while the number is still where it was launched.
        var start = rect.AnchoredPosition;
        battle.Host.RunSeconds(0.5f);

        Assert.Equal((size, bold), (number.FontSize, number.Bold));
        Assert.Equal(gravity * UIUnitBarHandler.GravityUnit, number.GetComponent<Body2D>()!.GravityScale);
        // Canvas positions grow downwards, so a larger Y means the number has dropped.
        Assert.True(rect.AnchoredPosition.Y > start.Y, "it falls");
        // Criticals and heals must have moved more than 20 units to the left after half a second;
        // a plain hit must not.
        Assert.Equal(kind != "hit", rect.AnchoredPosition.X < start.X - 20f);
        if (kind == "heal")
        {
            Assert.Equal("+6", number.Text);
            Assert.Equal(UIUnitBarHandler.HealColor, number.OutlineColor);
        }
    }

    [Fact]
    public void NumbersAreGoneAfterOneAndAHalfSeconds()
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, _) = EnemyBar(battle);
        Hit(bar, enemy, 3f);
        // The second hit lands at 1.4 s. At 1.6 s the first number is past its 1.5 s and the
        // second is 0.2 s old; at 3.0 s the second has run out too.
        battle.Host.RunSeconds(1.4f);
        Hit(bar, enemy, 3f);
        Assert.Equal(2, Shown(bar).Count);

        battle.Host.RunSeconds(0.2f);

        Assert.Single(Shown(bar));
        // The one left goes when its own time is up.
        battle.Host.RunSeconds(1.4f);
        Assert.Empty(Shown(bar));
    }

    /// <summary>
    /// A finished number stays under its bar as an inactive object, so only active ones count as
    /// shown.
    /// </summary>
    private static List<UiText> Shown(UIUnitBarHandler bar) => bar.GetComponentsInChildren<UiText>().Where(t => t.IsActiveAndEnabled).ToList();

    [Fact]
    public void ADoneNumberIsTakenAgainWithTheIdAndTurnANewOneWouldHave()
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, _) = EnemyBar(battle);
        Hit(bar, enemy, 3f);
        var first = Shown(bar).Single();
        var rect = first.GetComponent<UiRect>()!;
        var start = rect.AnchoredPosition;
        battle.Host.RunSeconds(1.6f);
        Assert.Empty(Shown(bar));
        // Makes sure the number really moved, as otherwise the later check that it is back at its
        // start would prove nothing.
        Assert.NotEqual(start, rect.AnchoredPosition);

        // Ids are handed out in sequence, so these two objects bracket the hit. If the first has
        // id 50, the reused number must take 51 and the second object 52, just as if a new number
        // had been created.
        var before = battle.World.CreateObject("before").Id;
        Hit(bar, enemy, 7f);
        var after = battle.World.CreateObject("after").Id;

        // The same object back, at its start, still, with the id a new number would have taken.
        var again = Shown(bar).Single();
        Assert.Same(first, again);
        Assert.Equal("-7", again.Text);
        Assert.Equal(start, rect.AnchoredPosition);
        // A reused number that kept its old speed would start out already falling.
        Assert.Equal(Vector2.Zero, again.GetComponent<Body2D>()!.Velocity);
        Assert.Equal(before + 1, again.GameObject.Id);
        Assert.Equal(before + 2, after);
        // Inactive objects are included to show that the second hit did not create another number
        // beside the first.
        Assert.Single(bar.GetComponentsInChildren<UiText>(includeInactive: true));
    }

    [Fact]
    public void TheMainBarDropsAtOnceAndTheTrailingBarSlidesAfterItOverASecond()
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, _) = EnemyBar(battle);
        // Starting from full health makes each fill below a plain share of 1.
        enemy.health = enemy.maxHealth;
        battle.Host.RunFrame();

        Hit(bar, enemy, enemy.maxHealth * 0.3f);
        battle.Host.RunFrame();
        Assert.Equal(0.7f, bar.primaryBar_!.FillAmount, 4);
        // One frame into a slide of one second, the trailing bar has barely left 1.
        Assert.InRange(bar.secoundaryBar_!.FillAmount, 0.98f, 1f);
        battle.Host.RunSeconds(0.5f);
        // Halfway through, the bar has covered half of the 0.3 lost: 1 - 0.15 = 0.85, with some
        // room for frame steps.
        Assert.InRange(bar.secoundaryBar_.FillAmount, 0.83f, 0.86f);
        // Brings the total to just over a second, when the bars meet and the damage state ends.
        battle.Host.RunSeconds(0.55f);

        Assert.Equal(0.7f, bar.secoundaryBar_.FillAmount, 4);
        Assert.False(bar.isDamage);
    }

    [Fact]
    public void ASecondHitWithinASecondRestartsTheTrailingBarFromTheHealthBeforeIt()
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, _) = EnemyBar(battle);
        enemy.health = enemy.maxHealth;
        battle.Host.RunFrame();
        Hit(bar, enemy, enemy.maxHealth * 0.3f);
        battle.Host.RunSeconds(0.5f);

        Hit(bar, enemy, enemy.maxHealth * 0.2f);
        battle.Host.RunFrame();

        Assert.Equal(0.5f, bar.primaryBar_!.FillAmount, 4);
        // The trailing bar had slid to about 0.85, but the second hit sets it to the health just
        // before that hit, 0.5 + 0.2 = 0.7.
        Assert.InRange(bar.secoundaryBar_!.FillAmount, 0.69f, 0.7f);
        Assert.Equal(enemy.maxHealth * 0.7f, bar.currHealth, 3);
        // A full second is needed again, counted from the second hit.
        battle.Host.RunSeconds(1.05f);
        Assert.Equal(0.5f, bar.secoundaryBar_.FillAmount, 4);
    }

    [Fact]
    public void AHealStartsTheTrailingBarAboveTheNewLevelByTheHealedAmount()
    {
        using var battle = new BattleScreensWorld();
        var bar = AllyBar(battle, lifeTime: false, out var ally);
        ally.health = ally.maxHealth * 0.5f;
        // Health goes from 0.5 to 0.6 before the bar is told. The healed 0.1 is then added on top,
        // so the trailing bar starts at 0.7 and comes down to 0.6.
        ally.health += ally.maxHealth * 0.1f;

        bar.SetHeal(ally.maxHealth * 0.1f);
        battle.Host.RunFrame();

        Assert.Equal(0.6f, bar.primaryBar_!.FillAmount, 4);
        Assert.InRange(bar.secoundaryBar_!.FillAmount, 0.69f, 0.7f);
    }

    [Fact]
    public void TheBarSitsOnTheUnitsScreenPointAndGoesWithItsUnitNumbersIncluded()
    {
        using var battle = new BattleScreensWorld();
        var (bar, enemy, unit) = EnemyBar(battle);
        battle.Host.RunFrame();
        var camera = battle.World.MainCamera!;
        var screen = camera.WorldToScreenPoint(unit.Transform.Position + UIUnitBarHandler.CAM_FOLLOW_OFFSET);
        // Repeats the bar's own path from world point to screen to canvas, offset included, and
        // expects exactly the same position.
        Assert.Equal(battle.World.Ui.ScreenToCanvas(new Vector2(screen.X, screen.Y)), bar.GetComponent<UiRect>()!.AnchoredPosition);
        Hit(bar, enemy, 5f);
        var number = bar.GetComponentsInChildren<UiText>().Single().GameObject;

        battle.World.Destroy(unit);
        battle.Host.RunFrame();
        // The bar outlives its unit by one frame and is gone after the second.
        Assert.False(bar.IsDestroyed);
        battle.Host.RunFrame();

        Assert.True(bar.IsDestroyed);
        // Its number is off the screen with it, kept aside for the next hit of another bar.
        Assert.False(number.GetComponent<UiText>()?.IsActiveAndEnabled ?? false);
        // The number has been moved out from under the bar, otherwise it would be destroyed with
        // it and could not be used again.
        Assert.NotSame(bar.Transform, number.Transform.Parent);
    }

    [Theory]
    [InlineData("the unit walks")]
    [InlineData("the camera moves")]
    [InlineData("the camera turns")]
    [InlineData("the view widens")]
    [InlineData("the window shrinks")]
    [InlineData("nothing moves")]
    public void TheBarKeepsToItsUnitsScreenPointWhateverMoves(string change)
    {
        using var battle = new BattleScreensWorld();
        var (bar, _, unit) = EnemyBar(battle);
        // Lets the bar settle first, so that the position noted below is a finished one.
        battle.Host.RunFrames(2);
        var camera = battle.World.MainCamera!;
        var rect = bar.GetComponent<UiRect>()!;
        var before = rect.AnchoredPosition;

        switch (change)
        {
            case "the unit walks":
                unit.Transform.Position += new Vector3(0.8f, 0f, 0.5f);
                break;
            case "the camera moves":
                camera.Transform.Position += new Vector3(0.3f, 0.2f, 0f);
                break;
            case "the camera turns":
                camera.Transform.Rotation = Transform.Yaw(4f) * camera.Transform.Rotation;
                break;
            case "the view widens":
                camera.FieldOfView += 10f;
                break;
            case "the window shrinks":
                battle.World.ScreenSize = new Vector2(800, 600);
                break;
        }
        // The window's new scale is known from the layout at the end of the frame: a second frame puts the bar.
        battle.Host.RunFrames(2);

        var screen = camera.WorldToScreenPoint(unit.Transform.Position + UIUnitBarHandler.CAM_FOLLOW_OFFSET);
        Assert.Equal(battle.World.Ui.ScreenToCanvas(new Vector2(screen.X, screen.Y)), rect.AnchoredPosition);
        // Keeps the check above from passing on a bar that never moved: each change must shift it,
        // and when nothing moves it must stay exactly where it was.
        Assert.Equal(change == "nothing moves", rect.AnchoredPosition == before);
    }

    [Fact]
    public void ANumberDoneOnOneBarIsTakenByTheNextHitOfAnother()
    {
        using var battle = new BattleScreensWorld();
        var (first, firstEnemy, firstUnit) = EnemyBar(battle);
        var (second, secondEnemy, _) = EnemyBar(battle);
        Hit(first, firstEnemy, 4f);
        var number = Shown(first).Single();
        battle.World.Destroy(firstUnit);
        // Far less time than a number's own 1.5 s, so it is freed by the end of its bar and not by
        // running out.
        battle.Host.RunFrames(3);
        Assert.True(first.IsDestroyed);

        Hit(second, secondEnemy, 9f);

        Assert.Same(number, Shown(second).Single());
        Assert.Equal("-9", number.Text);
        // The reused number must also change parent, or it would not move along with the second
        // bar.
        Assert.Same(second.Transform, number.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyATemporaryAllyShowsTheLifetimeBar(bool lifeTime)
    {
        using var battle = new BattleScreensWorld();
        var bar = AllyBar(battle, lifeTime, out _);

        // The fill is stored in both cases; the flag given to SetConfig decides only whether the
        // bar can be seen.
        bar.SetLifeTime(0.25f);

        Assert.Equal(lifeTime, bar.LifeTimeBar_!.GameObject.ActiveInHierarchy);
        Assert.Equal(0.25f, bar.LifeTimeBar_.FillAmount);
    }

    [Fact]
    public void AnEnemyBarIsHiddenUntilTheBattleFadesItIn()
    {
        using var battle = new BattleScreensWorld();
        var (bar, _, _) = EnemyBar(battle);
        // Alpha starts at zero, so an enemy's bar stays invisible until SetAlpha is called.
        Assert.Equal(0f, bar.canvasGroup!.Alpha);

        bar.SetAlpha(0.4f);

        Assert.Equal(0.4f, bar.canvasGroup.Alpha);
    }
}
