using FortDefence.Game.Model;

namespace FortDefence.Game.Spells;

/// <summary>
/// The numbers of one spell effect: what a strike does, how often, the slow it leaves and how long the
/// effect stays. Always copied whole; each effect fills its own with fixed values.
/// </summary>
public readonly struct DotState
{
    public DotState(float damagePerHit, DamageType damageType, int hits, float timer, float freezPourcent, float freezTime, float duration)
    {
        damagePerHit_ = damagePerHit;
        damageType_ = damageType;
        hits_ = hits;
        timer_ = timer;
        freezPourcent_ = freezPourcent;
        freezTime_ = freezTime;
        duration_ = duration;
    }

    /// <summary>Damage of one strike.</summary>
    public float damagePerHit_ { get; init; }

    /// <summary>The spell's element, which is also the type of its damage.</summary>
    public DamageType damageType_ { get; init; }

    /// <summary>Strikes one enemy receives.</summary>
    public int hits_ { get; init; }

    /// <summary>Seconds between two strikes.</summary>
    public float timer_ { get; init; }

    /// <summary>Slow, from 0 to 1; shown to the player as a percentage.</summary>
    public float freezPourcent_ { get; init; }

    /// <summary>Seconds a touched enemy stays slowed.</summary>
    public float freezTime_ { get; init; }

    /// <summary>Seconds the effect stays on the battlefield.</summary>
    public float duration_ { get; init; }

    public float damagePerHit => damagePerHit_;
    public DamageType damageType => damageType_;
    public int hits => hits_;
    public float timer => timer_;
    public float freezPourcent => freezPourcent_;
    public float freezTime => freezTime_;
    public float duration => duration_;

    public override string ToString() =>
        $"{damageType_} {damagePerHit_}x{hits_} every {timer_}s, slow {freezPourcent_} for {freezTime_}s, lasts {duration_}s";
}
