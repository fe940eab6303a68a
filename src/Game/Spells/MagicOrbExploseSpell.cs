using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Spells;

/// <summary>
/// A magic orb that rolls away from where it was cast, swelling as it goes, and blows up on the first
/// enemy it touches or at the end of its run: the further it rolled, the harder the blast.
/// </summary>
public sealed class MagicOrbExploseSpell : Component, ISpellAffiliation
{
    public const float MinDamage = 10f;
    public const float MaxDamage = 50f;

    // Set in the template.
    public float distance_ = 3f;
    public float moveSpeed_ = 1.5f;
    public ParticleSystem? indicatorPartEff_;
    public ParticleSystem? explosionOrbPartEff_;
    public ParticleSystem? orbPartEff_;

    /// <summary>The orb's body, hidden once the blast has struck so only the explosion's sparks remain.</summary>
    public GameObject? orbModel_;

    private readonly DotState dotState_ = new(10f, DamageType.magic, 2, 0f, 0f, 0f, 0f);
    private readonly List<EnemyHandlerScript> enemyList_ = new();
    private Vector3 initialPosition_;
    private bool isExplose_;
    private float range_;

    public DotState dotState => dotState_;
    public bool isExplose => isExplose_;
    public float range => range_;
    public IReadOnlyList<EnemyHandlerScript> enemyList => enemyList_;

    /// <summary>Damage of the blast fixed when it went off; 0 before.</summary>
    public float explosionDamage { get; private set; }

    public DotState GetDotStateSpell() => dotState_;

    protected override void Awake() => initialPosition_ = Transform.Position;

    protected override void Update()
    {
        float d = Vector3.Distance(initialPosition_, Transform.Position);
        if (d >= distance_)
        {
            Explose();
            return;
        }
        if (isExplose_)
        {
            return;
        }
        range_ = distance_ > 0f ? d / distance_ : 1f;
        if (range_ > 0.75f && range_ % 0.05f < 0.001f && indicatorPartEff_.IsAlive())
        {
            indicatorPartEff_!.Play();
        }
        Transform.LocalScale = Vector3.One * (1f + range_);
        Transform.Position += -Transform.Forward * (moveSpeed_ * Time.DeltaTime);
    }

    public void Explose()
    {
        if (isExplose_)
        {
            return;
        }
        StartCoroutine(ExplosionDamages());
        if (orbPartEff_.IsAlive())
        {
            orbPartEff_!.Stop();
            if (orbPartEff_.GameObject != GameObject)
            {
                Destroy(orbPartEff_.GameObject, 0.5f);
            }
        }
        ExplosionVFX();
        isExplose_ = true;
    }

    public void ExplosionVFX()
    {
        if (explosionOrbPartEff_.IsAlive())
        {
            explosionOrbPartEff_!.Play();
        }
    }

    public IEnumerator ExplosionDamages()
    {
        float damage = MinDamage + (MaxDamage - MinDamage) * Math.Clamp(range_, 0f, 1f);
        explosionDamage = damage;
        var s0 = Transform.LocalScale;
        float t = 0f;
        // The blast doubles the orb in about half a second, still catching enemies that walk in.
        while (t < 1f)
        {
            t += 2f * Time.DeltaTime;
            Transform.LocalScale = s0 * (1f + MathF.Min(t, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        foreach (var enemy in enemyList_.ToArray())
        {
            if (enemy.IsAlive() && enemy.GameObject.IsAlive())
            {
                enemy.SetDamage(damage, DamageType.magic, Report.DamageSources.Spell(this));
            }
        }
        if (orbModel_.IsAlive())
        {
            orbModel_!.SetActive(false);
        }
        Destroy(GameObject, 1f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var enemy = EnemyBody(other);
        if (enemy != null && !enemyList_.Contains(enemy))
        {
            enemyList_.Add(enemy);
            Explose();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var enemy = EnemyBody(other);
        if (enemy != null)
        {
            enemyList_.Remove(enemy);
        }
    }

    private static EnemyHandlerScript? EnemyBody(Collider other) =>
        !other.IsTrigger && other.GameObject.TagContains("Enemy") ? other.GameObject.GetComponent<EnemyHandlerScript>() : null;
}
