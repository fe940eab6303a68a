using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using static Constants.Constants;

namespace FortDefence.Game.Screens.Armory;

/// <summary>
/// The armory's statistic bars and texts for the open tab, and the two calls that change an ally type's
/// upgrade record: spending a point on one statistic and adding upgrade experience.
/// </summary>
public sealed class UIArmoryStatsController : Component
{
    public enum UpgradeAbillityType
    {
        power = 0,
        AttackSpeed = 1,
        speed = 2,
        resistance = 3,
    }

    /// <summary>Shown instead of the percentage once a bonus has reached its limit: a point spent there buys nothing.</summary>
    public const string MaxText = "MAX";

    /// <summary>The share of every limit a level gained adds to all four bonuses.</summary>
    public const float LevelUpBonus = 0.025f;

    // Set in the scene.
    public UiImage? initialPowerFillAmmo_;
    public UiImage? initialAttackSpeedFillAmmo_;
    public UiImage? initialSpeedFillAmmo_;
    public UiImage? initialResistanceFillAmmo_;
    public UiImage? bonusPowerFillAmmo_;
    public UiImage? bonusAttackSpeedFillAmmo_;
    public UiImage? bonusSpeedFillAmmo_;
    public UiImage? bonusResistanceFillAmmo_;
    public UiImage? experienceFillAmmo_;
    public UiText? powerBonusTxt_;
    public UiText? attackSpeedBonusTxt_;
    public UiText? speedBonusTxt_;
    public UiText? resistanceBonusTxt_;
    public UiText? experienceProgressTxt_;
    public UiText? currentLevelTxt_;
    public UiText? upgradeTxt_;
    public ParticleSystem? levelUpPartEff_;
    public AudioSource? onLevelSfx_;

    private AllyType allyTypeLastTarget_;
    private PlayerStateManagerScript? playerStateManager_;

    /// <summary>The ally type of the open tab.</summary>
    public AllyType allyTypeLastTarget => allyTypeLastTarget_;

    protected override void Start() => playerStateManager_ = FindPlayerState();

    // Found when the scene starts; looked up again if it was not there yet or has gone since.
    private PlayerStateManagerScript? PlayerState()
    {
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindPlayerState();
        }
        return playerStateManager_;
    }

    private PlayerStateManagerScript? FindPlayerState()
    {
        var found = FindObjectOfType<PlayerStateManagerScript>() ?? PlayerStateManagerScript.playerStateManager_;
        return found.IsAlive() ? found : null;
    }

    public void LoadStatsUIInformation(AllyType allyType)
    {
        var player = PlayerState();
        if (player == null)
        {
            return;
        }
        allyTypeLastTarget_ = allyType;
        var i = player.GetInitialAbillity(allyType);
        SetFill(initialPowerFillAmmo_, i.basic_attack_damage / MAX_POWER);
        SetFill(initialAttackSpeedFillAmmo_, 1f - i.speed_basic_attack_hit / MAX_ATTACK_SPEED);
        SetFill(initialSpeedFillAmmo_, i.speed / MAX_SPEED);
        SetFill(initialResistanceFillAmmo_, 1f - i.criticalRatio);
        SetBonusStatsFillAmmo(allyType);
    }

    public void SetBonusStatsFillAmmo(AllyType allyType)
    {
        var player = PlayerState();
        var b = player?.GetBonusAbillity(allyType);
        if (player == null || b == null)
        {
            return;
        }
        var i = player.GetInitialAbillity(allyType);
        var s = GetAbillityAddition(i, b);

        float powerShare = (s.basic_attack_damage - i.basic_attack_damage) / MAX_POWER;
        float attackShare = (s.speed_basic_attack_hit + i.speed_basic_attack_hit) / MAX_ATTACK_SPEED;
        float speedShare = (s.speed - i.speed) / MAX_SPEED;
        float resistanceShare = s.criticalRatio + i.criticalRatio;

        SetFill(bonusPowerFillAmmo_, Lerp(i.basic_attack_damage / MAX_POWER, 1f, powerShare));
        SetFill(bonusAttackSpeedFillAmmo_, 1f - Lerp(i.speed_basic_attack_hit / MAX_ATTACK_SPEED, 0f, attackShare));
        SetFill(bonusSpeedFillAmmo_, Lerp(i.speed / MAX_SPEED, 1f, speedShare));
        SetFill(bonusResistanceFillAmmo_, 1f - Lerp(i.criticalRatio, 0f, resistanceShare));
        SetFill(experienceFillAmmo_, s.experience / MAX_EXP_LEVEL_UP);

        SetText(powerBonusTxt_, BonusText(powerShare, b.basic_attack_damage >= MAX_POWER));
        SetText(attackSpeedBonusTxt_, BonusText(attackShare, b.speed_basic_attack_hit >= MAX_ATTACK_SPEED));
        SetText(speedBonusTxt_, BonusText(speedShare, b.speed >= MAX_SPEED));
        SetText(resistanceBonusTxt_, BonusText(resistanceShare, b.criticalRatio >= MAX_RESISTANCE));
        SetText(experienceProgressTxt_, string.Format(CultureInfo.CurrentCulture, "{0}/{1}", s.experience, MAX_EXP_LEVEL_UP));
        SetText(currentLevelTxt_, string.Format(CultureInfo.CurrentCulture, "{0}", s.level - 1));
        SetText(upgradeTxt_, string.Format(CultureInfo.CurrentCulture, "Upgrade points : <size=20>{0}</size>", player.upgradePoint));
    }

    /// <summary>
    /// Spends one upgrade point on one statistic of an ally type; false, and nothing spent, without a point,
    /// for an unknown statistic or an unknown ally type. A statistic at its limit still takes the point.
    /// </summary>
    public bool SetAllyTypeAbillity(AllyType allyType, UpgradeAbillityType type, float value)
    {
        var player = PlayerState();
        if (player == null || player.upgradePoint <= 0)
        {
            return false;
        }
        var record = player.GetBonusAbillity(allyType);
        if (record == null)
        {
            return false;
        }
        switch (type)
        {
            case UpgradeAbillityType.power:
                player.UpdateAttackDamageAbillity(record, value);
                break;
            case UpgradeAbillityType.AttackSpeed:
                player.UpdateAttackSpeedAbillity(record, value);
                break;
            case UpgradeAbillityType.speed:
                player.UpdateSpeedAbillity(record, value);
                break;
            case UpgradeAbillityType.resistance:
                player.UpdateResistanceAbillity(record, value);
                break;
            default:
                LoadStatsUIInformation(allyType);
                return false;
        }
        player.upgradePoint -= 1;
        LoadStatsUIInformation(allyType);
        return true;
    }

    /// <summary>Adds upgrade experience to an ally type and redraws; nothing for an unknown type.</summary>
    public void SetAllyTypeExperience(AllyType allyType, float value)
    {
        var record = PlayerState()?.GetBonusAbillity(allyType);
        if (record == null)
        {
            return;
        }
        SetExperienceAdd(record, value);
        LoadStatsUIInformation(allyType);
    }

    /// <summary>
    /// Adds upgrade experience; a level gained (however many at once) raises every bonus by 2.5 % of its
    /// limit. The bonus never depends on there being an effect to show it.
    /// </summary>
    public void SetExperienceAdd(Abillity record, float experience)
    {
        var player = PlayerState();
        if (player == null || record == null)
        {
            return;
        }
        if (!player.UpdateExpAbillity(record, experience))
        {
            return;
        }
        player.UpdateAllAbillity(record, LevelUpBonus);
        if (levelUpPartEff_.IsAlive())
        {
            levelUpPartEff_!.Play();
            if (onLevelSfx_.IsAlive())
            {
                onLevelSfx_!.Play();
            }
        }
    }

    /// <summary>
    /// The base record combined with the bonus: sums for power, speed, experience and level; for attack speed
    /// and resistance the bonus less the base, which the bars add the base back to.
    /// </summary>
    public static Abillity GetAbillityAddition(Abillity a, Abillity b) => new()
    {
        basic_attack_damage = a.basic_attack_damage + b.basic_attack_damage,
        speed_basic_attack_hit = b.speed_basic_attack_hit - a.speed_basic_attack_hit,
        speed = a.speed + b.speed,
        criticalRatio = b.criticalRatio - a.criticalRatio,
        experience = a.experience + b.experience,
        level = a.level + b.level,
    };

    /// <summary>True when the ally type's record has reached the last upgrade level, where experience no longer counts.</summary>
    public bool IsAtLastLevel(AllyType allyType)
    {
        var record = PlayerState()?.GetBonusAbillity(allyType);
        return record != null && record.level >= MAX_LEVEL;
    }

    private static string BonusText(float share, bool capped) =>
        capped ? MaxText : string.Format(CultureInfo.CurrentCulture, "+{0:F1}%", share * 100f);

    private static float Lerp(float x, float y, float t) => x + (y - x) * Math.Clamp(t, 0f, 1f);

    private static void SetFill(UiImage? image, float fill)
    {
        if (image.IsAlive())
        {
            image!.FillAmount = fill;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text.IsAlive())
        {
            text!.Text = value;
        }
    }
}
