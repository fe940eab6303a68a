/*
 * Follows values from the battle to the HUD: the tests change the stock, the door or the outcome
 * through the game manager, or start a countdown on the UI manager, then read the texts, fills,
 * sprites and alphas that result. Each test builds its own BattleScreensWorld. Some results are
 * read straight after the call and others only after frames have run, and that difference is part
 * of what is checked.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class HudTests
{
    [Fact]
    public void TheCrystalCounterShowsTheStockOverItsMaximum()
    {
        using var battle = new BattleScreensWorld();
        var counter = battle.Ui.cristalCountTxt_!;
        Assert.Equal("10/10", counter.Text);

        // No frame runs between the change and the check, so the text is updated within the call
        // itself. The stock is capped at its maximum: 3 + 12 would be 15, but the counter reads
        // 10/10.
        battle.Manager.SubCristalInCount(7);
        Assert.Equal("3/10", counter.Text);
        battle.Manager.AddCristalInCount(12);
        Assert.Equal("10/10", counter.Text);
    }

    [Fact]
    public void TheFlaskFollowsTheStockAndItsFluidShowsWhatIsLeft()
    {
        using var battle = new BattleScreensWorld();
        battle.Host.RunSeconds(1f);
        var material = battle.Hud.VfxManager.fiole_fluide_mat_!;
        var fluid = battle.Named("CristalFlask").GetComponent<FlaskFluidLook>()!.fluid_!;
        Assert.Equal(0f, material.GetFloat(VFXManagerScript.FillAmountProperty));
        // The two fills are opposites: the material holds the share used and the fluid image the
        // share left, so 3 crystals spent end at 0.3 and 0.7.
        Assert.Equal(1f, fluid.FillAmount);

        battle.Manager.SubCristalInCount(3);
        // Halfway through the half-second slide the material should be near 0.15.
        battle.Host.RunSeconds(0.25f);
        Assert.InRange(material.GetFloat(VFXManagerScript.FillAmountProperty), 0.1f, 0.2f);
        battle.Host.RunSeconds(0.3f);

        Assert.Equal(0.3f, material.GetFloat(VFXManagerScript.FillAmountProperty), 4);
        Assert.Equal(0.7f, fluid.FillAmount, 4);
    }

    [Fact]
    public void TheCountdownReadsSixDownToTwoThenOneWhileTheRingFades()
    {
        using var battle = new BattleScreensWorld();
        var number = battle.Ui.nextWaveTimeOutTxt_!;
        var ring = battle.Ui.nextWaveTimeOutImg_!;
        var group = ring.GetComponentInParent<UiCanvasGroup>()!;
        // The first wave's own countdown has run out and faded.
        battle.Host.RunSeconds(6f);
        Assert.Equal(0f, group.Alpha);

        battle.Ui.SetNextWaveTimeOutShow(5f);
        var seen = new List<string>();
        var fills = new List<float>();
        for (int second = 0; second < 5; second++)
        {
            // Sampling in the middle of each second keeps clear of the moments when the number
            // changes. At 0.5 s, 4.5 of 5 seconds are left, so the ring stands at 0.9 while the
            // text reads 6.
            battle.Host.RunSeconds(0.5f);
            seen.Add(number.Text);
            fills.Add(ring.FillAmount);
            Assert.Equal(1f, group.Alpha);
            battle.Host.RunSeconds(0.5f);
        }
        // Just past the 5 seconds the number reaches 1 and the ring is empty, but the group is
        // still partly visible.
        battle.Host.RunSeconds(0.15f);
        seen.Add(number.Text);
        float fading = group.Alpha;

        Assert.Equal(new[] { "6", "5", "4", "3", "2", "1" }, seen);
        Assert.Equal(new[] { 0.9f, 0.7f, 0.5f, 0.3f, 0.1f }, fills.Select(f => MathF.Round(f, 2)));
        Assert.InRange(fading, 0.01f, 0.99f);
        Assert.Equal(0f, ring.FillAmount);
        battle.Host.RunSeconds(0.4f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("1", number.Text);
    }

    [Fact]
    public void TheFirstWaveOfABattleIsCountedDownOnTheHud()
    {
        // The test starts no countdown here, so what it reads comes from the wave manager.
        using var battle = new BattleScreensWorld();
        battle.Host.RunSeconds(0.5f);
        Assert.Equal("6", battle.Ui.nextWaveTimeOutTxt_!.Text);
        Assert.True(battle.Ui.nextWaveTimeOutImg_!.GetComponentInParent<UiCanvasGroup>()!.Alpha > 0.9f);
    }

    [Fact]
    public void TheDoorBarIconAndBannersFollowTheDoor()
    {
        using var battle = new BattleScreensWorld();
        var door = battle.Manager.doorHandler!;
        var bar = battle.Ui.doorLifeBar_!;
        var icon = battle.Named("DoorIcone").GetComponent<UiImage>()!;
        Assert.Equal(1f, bar.FillAmount);

        // 30 damage takes the bar to 0.7, so the door has 100 life.
        door.SetDamage(30f);
        battle.Host.RunFrame();
        Assert.Equal(0.7f, bar.FillAmount, 4);
        Assert.Equal(0f, battle.Ui.doorIconeMat_!.GetFloat(UIManagerScript.DoorFallenProperty));
        Assert.Same(HudSprites.DoorIntact, icon.Sprite);

        // The total of 110 goes past the door's life, and the bar must stop at 0 instead of going
        // negative.
        door.SetDamage(80f);
        battle.Host.RunFrame();

        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(1f, battle.Ui.doorIconeMat_!.GetFloat(UIManagerScript.DoorFallenProperty));
        Assert.Same(HudSprites.DoorFallen, icon.Sprite);
        var banners = battle.World.FindObjectsOfType<UIAnnonceTextHandler>().Select(b => b.messageTxt_!.Text).ToList();
        // Two hits leave exactly two banners, in this order; an extra message for either hit would
        // fail here.
        Assert.Equal(new[] { DoorHandlerScript.HitMessage, DoorHandlerScript.DestroyedMessage }, banners);
        Assert.True(battle.Hud.VfxManager.smokeDoor_PartEff_!.IsPlaying);
    }

    [Fact]
    public void TheBossMarkShowsOnSuccessAndTheResultPanelComesEightTenthsOfASecondAfterTheEnd()
    {
        using var battle = new BattleScreensWorld();
        var mark = battle.Ui.bossKilledImg_!.GameObject;
        Assert.False(mark.ActiveSelf);

        battle.Manager.GameSuccess();
        Assert.True(mark.ActiveSelf);
        // The checks at 0.75 s and 0.85 s bracket the 0.8 s delay, while the boss mark shows at
        // once.
        battle.Host.RunSeconds(0.75f);
        Assert.False(battle.Panel.GameObject.ActiveSelf);
        battle.Host.RunSeconds(0.1f);

        Assert.True(battle.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMenuControlEndsDoubleExperienceAndGoesBackThroughLoading()
    {
        using var battle = new BattleScreensWorld(doubleExp: true);
        var button = battle.Named("MenuButton").GetComponent<UiRect>()!;
        // A frame runs first so that the button has been laid out before its screen centre is
        // asked for.
        battle.Host.RunFrame();

        battle.Host.Tap(battle.World.Ui.ScreenCenterOf(button));
        battle.Host.RunFrame();

        Assert.False(PlayerStateManagerScript.isDoubleExp_);
        // Build index 0 is the loading scene; the battle itself was loaded as scene 2.
        Assert.Equal(0, battle.World.Scenes.ActiveScene!.BuildIndex);
    }
}
