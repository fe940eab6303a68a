using System.Collections;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;
using static Constants.Constants;

namespace FortDefence.Game.Battle;

/// <summary>
/// The defence tower: one shot for every enemy entering its range, aimed where the enemy will be a
/// second later; the impact lands a second after the shot.
/// </summary>
public class TowerDefenseScript : Component
{
    private static readonly WaitForSeconds TenthOfSecond = new(0.1f);
    private static readonly WaitForSeconds QuarterOfSecond = new(0.25f);
    private static readonly WaitForSeconds OneSecond = new(1f);

    // Set in the scene.
    public ObjectTemplate? shootPartEff_;
    public ObjectTemplate? towerImpactor_Spell_Template_;
    public float projectilSpeed_ = 10f;

    private readonly List<GameObject> targetList_ = new();
    private Vector3 predictionPosition_;
    private bool shootStart_;

    public IReadOnlyList<GameObject> targetList => targetList_;
    public Vector3 predictionPosition => predictionPosition_;
    public bool shootStart => shootStart_;

    /// <summary>Shots fired so far.</summary>
    public int shotsFired { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (!obj.TagContains("Enemy") || other.IsTrigger)
        {
            return;
        }
        targetList_.Add(obj);
        StartCoroutine(IEInterpolationCalcule(obj, projectilSpeed_));
        StartCoroutine(IEStartShooting());
    }

    private IEnumerator IEInterpolationCalcule(GameObject enemy, float speed)
    {
        while (enemy.IsAlive())
        {
            var p0 = enemy.Transform.Position;
            yield return TenthOfSecond;
            if (!enemy.IsAlive())
            {
                yield break;
            }
            var p1 = enemy.Transform.Position;
            predictionPosition_ = p1 + (p1 - p0) * speed;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private IEnumerator IEStartShooting()
    {
        shootStart_ = true;
        yield return QuarterOfSecond;
        ShootInPredictionPosition(predictionPosition_);
    }

    public void ShootInPredictionPosition(Vector3 position)
    {
        if (shootPartEff_ == null || towerImpactor_Spell_Template_ == null)
        {
            return;
        }
        shotsFired++;
        Instantiate(shootPartEff_, position);
        StartCoroutine(IEImpact(position));
    }

    private IEnumerator IEImpact(Vector3 position)
    {
        yield return OneSecond;
        Instantiate(towerImpactor_Spell_Template_!, position);
    }
}

/// <summary>The tower's blast: hits every enemy caught in it once with fire, then goes.</summary>
public class TowerDefenseImpactScript : Component
{
    private readonly List<EnemyHandlerScript> ehsList_ = new();

    public IReadOnlyList<EnemyHandlerScript> ehsList => ehsList_;

    protected override void Awake()
    {
        World.MainCamera?.GetComponent<Animator>()?.Play("Shaking_Camera");
        StartCoroutine(IEDamage());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.TagContains("Enemy") || other.IsTrigger)
        {
            return;
        }
        var enemy = other.GameObject.GetComponent<EnemyHandlerScript>();
        if (enemy != null && !enemy.isDead && !ehsList_.Contains(enemy))
        {
            ehsList_.Add(enemy);
        }
    }

    private IEnumerator IEDamage()
    {
        yield return new WaitForSeconds(0.1f);
        foreach (var enemy in ehsList_)
        {
            if (enemy.IsAlive() && enemy.GameObject.IsAlive())
            {
                enemy.SetDamage(MAX_TOWER_DEFENSE_DAMAGE, DamageType.fire, Report.DamageSources.Tower);
            }
        }
        Destroy(GameObject);
    }
}
