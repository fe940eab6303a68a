using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Spells;

/// <summary>
/// What the three floors share: laid flat where the spell bar aimed, they afflict every enemy body that
/// walks in for as long as they last. There is no memory of who was afflicted: each entry afflicts
/// again, and leaving ends nothing (the afflictions belong to the enemy).
/// </summary>
public abstract class FloorSpellBase : Component, ISpellAffiliation
{
    /// <summary>The slow factor both slowing floors hand over, whatever their record shows the player.</summary>
    public const float SlowFactor = 0.25f;

    private readonly DotState dotState_;

    protected FloorSpellBase(DotState dotState) => dotState_ = dotState;

    /// <summary>Effect attached to each afflicted enemy; none shows nothing.</summary>
    protected abstract ObjectTemplate? DotEffect { get; }

    /// <summary>The floor's own effect, whose playing time shortens the slow of a late entry.</summary>
    protected abstract ParticleSystem? FloorEffect { get; }

    protected abstract bool Slows { get; }

    public DotState GetDotStateSpell() => dotState_;

    protected override void Awake() => StartCoroutine(IAutoDestroy(dotState_.duration_));

    public IEnumerator IAutoDestroy(float timer)
    {
        yield return new WaitForSeconds(timer);
        Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Detection volumes and other floors are no bodies.
        if (other.IsTrigger || !other.GameObject.TagContains("Enemy"))
        {
            return;
        }
        var enemy = other.GameObject.GetComponent<EnemyHandlerScript>();
        if (enemy != null)
        {
            SetEnemyMethod(enemy);
        }
    }

    public void SetEnemyMethod(EnemyHandlerScript enemy)
    {
        if (!enemy.IsAlive())
        {
            return;
        }
        enemy.SetDamageDot(dotState_.damagePerHit_, dotState_.damageType_, dotState_.hits_, dotState_.timer_, Report.DamageSources.Spell(this));
        if (Slows)
        {
            // The floor freezes for its own freezing time from the cast, whenever the enemy came in.
            float elapsed = FloorEffect.IsAlive() ? FloorEffect!.ElapsedTime : 0f;
            enemy.SetSpeed(SlowFactor, dotState_.freezTime_ - elapsed);
        }
        SetVFX(enemy.GameObject);
    }

    public void SetVFX(GameObject obj)
    {
        var template = DotEffect;
        if (template == null || !obj.IsAlive())
        {
            return;
        }
        // A child of the enemy: it goes with the enemy, and otherwise lasts as long as the strikes.
        var copy = Instantiate(template, obj.Transform);
        Destroy(copy, dotState_.timer_ * dotState_.hits_);
    }
}

/// <summary>Ice on the ground: frost damage over time and a slow.</summary>
public sealed class FrostFloorSpell : FloorSpellBase
{
    public ObjectTemplate? frostDot_PartEff_;
    public ParticleSystem? frostFloor_PartEff_;

    public FrostFloorSpell()
        : base(new DotState(15f, DamageType.frost, 7, 1f, 0.25f, 8f, 8f))
    {
    }

    public DotState dotState => GetDotStateSpell();

    protected override ObjectTemplate? DotEffect => frostDot_PartEff_;
    protected override ParticleSystem? FloorEffect => frostFloor_PartEff_;
    protected override bool Slows => true;
}

/// <summary>Flames on the ground: fast fire damage over time, no slow.</summary>
public sealed class FireFloorSpell : FloorSpellBase
{
    public ObjectTemplate? fireDot_PartEff_;
    public ParticleSystem? fireFloor_PartEff_;

    public FireFloorSpell()
        : base(new DotState(5f, DamageType.fire, 20, 0.2f, 0f, 8f, 8f))
    {
    }

    protected override ObjectTemplate? DotEffect => fireDot_PartEff_;
    protected override ParticleSystem? FloorEffect => fireFloor_PartEff_;
    protected override bool Slows => false;
}

/// <summary>Thick blood on the ground: slow, heavy physical damage over time and a slow.</summary>
public sealed class BloodFloorSpell : FloorSpellBase
{
    public ObjectTemplate? bloodDot_PartEff_;
    public ParticleSystem? bloodFloor_PartEff_;

    public BloodFloorSpell()
        : base(new DotState(25f, DamageType.physics, 3, 5f, 0.8f, 8f, 8f))
    {
    }

    public DotState dotState => GetDotStateSpell();

    protected override ObjectTemplate? DotEffect => bloodDot_PartEff_;
    protected override ParticleSystem? FloorEffect => bloodFloor_PartEff_;
    protected override bool Slows => true;
}
